using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Pointer routing with touch semantics: the pointer only hovers while it is down, so a press sends
/// enter then down, moving while held sends exit/enter as it crosses elements, and a release sends
/// up, click, end of drag and finally exit. Events go to the nearest object (the element itself or an
/// ancestor) with a live component implementing the handler; every such component on it is called.
/// </summary>
internal sealed class PointerRouter
{
    internal enum Ev { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag }

    private readonly UINodeTable _table;
    private readonly UILayout _layout;

    internal PointerRouter(UINodeTable table, UILayout layout)
    {
        _table = table;
        _layout = layout;
    }

    /// <summary>The event data handed to handlers (the focus's key presses fill it too).</summary>
    internal PointerEventData Data => _data;

    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _chain = new();
    private bool _wasDown;
    private Vector2 _lastPos;
    private bool _hasLastPos;
    private GameObject? _upTarget, _clickTarget, _dragTarget;
    private Canvas? _pressCanvas;

    /// <summary>How far (screen pixels) a held pointer must move before a drag begins.</summary>
    public float dragThreshold { get; set; } = 8f;

    /// <summary>Whether the pointer is down on something that took the press (an element with a handler).</summary>
    public bool pointerCaptured => _wasDown && (_upTarget != null || _clickTarget != null || _dragTarget != null);

    /// <summary>Reads <see cref="Input"/> and delivers pointer events, over the layout the pointer meets.</summary>
    internal void Process()
    {
        bool down = Input.GetMouseButton(0);
        var pos = Input.mousePosition;
        var delta = _hasLastPos ? pos - _lastPos : Vector2.Zero;
        _lastPos = pos;
        _hasLastPos = true;

        var hit = RaycastTarget(pos, out var hitCanvas);
        var d = _data;
        d.position = pos;
        d.delta = delta;
        d.canvasPosition = ToCanvas(hitCanvas ?? _pressCanvas, pos);

        if (down && !_wasDown) Press(hit, hitCanvas, pos);
        else if (down && Input.pointerRepressed)
        {
            Release(hit);
            Press(hit, hitCanvas, pos);
        }
        else if (down) Hold(hit, pos, delta);
        else if (_wasDown) Release(hit);
        else if (Input.pointerTapped)
        {
            // Down and up between two frames: the whole tap in this one.
            Press(hit, hitCanvas, pos);
            Release(hit);
        }
        _wasDown = down;
    }

    private void Press(GameObject? hit, Canvas? canvas, Vector2 pos)
    {
        var d = _data;
        d.pressPosition = pos;
        d.dragging = false;
        d.eligibleForClick = true;
        d.used = false;
        _pressCanvas = canvas;
        UpdateHover(hit);

        var downTarget = FindHandler(hit, Ev.Down);
        _upTarget = FindHandler(hit, Ev.Up);
        _clickTarget = FindHandler(hit, Ev.Click);
        _dragTarget = FindHandler(hit, Ev.Drag) ?? FindHandler(hit, Ev.BeginDrag);
        d.pointerPress = downTarget ?? _clickTarget ?? _upTarget;
        d.pointerDrag = _dragTarget;
        if (downTarget != null) Send(downTarget, Ev.Down);
    }

    private void Hold(GameObject? hit, Vector2 pos, Vector2 delta)
    {
        var d = _data;
        UpdateHover(hit);
        if (_dragTarget == null) return;
        if (!d.dragging && (pos - d.pressPosition).LengthSquared() >= dragThreshold * dragThreshold)
        {
            d.dragging = true;
            if (_pressCanvas != null) d.canvasPosition = ToCanvas(_pressCanvas, pos);
            Send(_dragTarget, Ev.BeginDrag);
            // A drag taken by something other than the pressed element (a scrolling list under a button)
            // ends the press there: it gets its release now and no click.
            if (_dragTarget != d.pointerPress && d.pointerPress != null)
            {
                if (_upTarget != null) Send(_upTarget, Ev.Up);
                _upTarget = null;
                _clickTarget = null;
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
            Send(_dragTarget, Ev.Drag);
            return;
        }
        if (d.dragging && delta != Vector2.Zero)
        {
            if (_pressCanvas != null) d.canvasPosition = ToCanvas(_pressCanvas, pos);
            Send(_dragTarget, Ev.Drag);
        }
    }

    private void Release(GameObject? hit)
    {
        var d = _data;
        if (_upTarget != null) Send(_upTarget, Ev.Up);
        if (_clickTarget != null && d.eligibleForClick && FindHandler(hit, Ev.Click) == _clickTarget)
            Send(_clickTarget, Ev.Click);
        if (d.dragging && _dragTarget != null) Send(_dragTarget, Ev.EndDrag);
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        _upTarget = _clickTarget = _dragTarget = null;
        _pressCanvas = null;
        UpdateHover(null); // a lifted finger hovers nothing
    }

    /// <summary>Sends exit to the hovered objects the pointer left and enter to the ones it reached,
    /// stopping at the ancestor both share (moving between a button and its icon leaves the button hovered).</summary>
    private void UpdateHover(GameObject? target)
    {
        if (target == _data.pointerEnter && target != null) return;
        _chain.Clear();
        for (var t = target?.transform; t != null; t = t.parent) _chain.Add(t.gameObject);

        GameObject? common = null;
        for (int i = 0; i < _chain.Count && common == null; i++)
            if (_hovered.Contains(_chain[i])) common = _chain[i];

        for (int i = 0; i < _hovered.Count; i++)
        {
            var h = _hovered[i];
            if (h == common) break;
            Send(h, Ev.Exit);
        }
        _data.pointerEnter = target;
        for (int i = 0; i < _chain.Count; i++)
        {
            var h = _chain[i];
            if (h == common) break;
            Send(h, Ev.Enter);
        }
        _hovered.Clear();
        _hovered.AddRange(_chain);
    }

    private static Vector2 ToCanvas(Canvas? canvas, Vector2 screen)
    {
        if (canvas != null) return canvas.ScreenToCanvas(screen);
        float s = Canvas.ScaleFor(Canvas.ReferenceSize, 0.5f);
        return new Vector2((screen.X - Screen.width / 2f) / s, (screen.Y - Screen.height / 2f) / s);
    }

    // ---------------- hit testing ----------------

    /// <summary>The topmost raycast target under a screen point (pixels from the bottom left), or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        _layout.UpdateLayout();
        int i = _table.RaycastNode(screen);
        return i < 0 ? null : _table.nodes[i].go;
    }

    /// <summary>The topmost raycast target, or null when nothing is hit or the hit lies in a group that is not interactable.</summary>
    private GameObject? RaycastTarget(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        int i = _table.RaycastNode(screen);
        if (i < 0) return null;
        ref var n = ref _table.nodes[i];
        canvas = _table.spans[n.canvas].canvas;
        return n.interactable ? n.go : null;
    }

    // ---------------- delivery ----------------

    private static bool Live(Component c) =>
        !c.IsDestroyed && c.enabled && (c is not Behaviour b || b.isActiveAndEnabled);

    private static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    private static bool HasHandler(GameObject go, Ev ev)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (Handles(comps[i], ev) && Live(comps[i])) return true;
        return false;
    }

    /// <summary>The element itself or its nearest ancestor that handles the event.</summary>
    private static GameObject? FindHandler(GameObject? from, Ev ev)
    {
        for (var t = from?.transform; t != null; t = t.parent)
            if (HasHandler(t.gameObject, ev)) return t.gameObject;
        return null;
    }

    internal void Send(GameObject go, Ev ev)
    {
        if (go.IsDestroyed || go.PendingDestroy) return;
        var comps = go.ComponentList;
        // By index and re-reading the count: a handler may add components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles(c, ev) || !Live(c)) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Down: ((IPointerDownHandler)c).OnPointerDown(_data); break;
                    case Ev.Up: ((IPointerUpHandler)c).OnPointerUp(_data); break;
                    case Ev.Click: ((IPointerClickHandler)c).OnPointerClick(_data); break;
                    case Ev.Enter: ((IPointerEnterHandler)c).OnPointerEnter(_data); break;
                    case Ev.Exit: ((IPointerExitHandler)c).OnPointerExit(_data); break;
                    case Ev.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_data); break;
                    case Ev.Drag: ((IDragHandler)c).OnDrag(_data); break;
                    default: ((IEndDragHandler)c).OnEndDrag(_data); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{go.name}' failed handling {ev}: {ex}");
            }
            if (go.IsDestroyed) return;
        }
    }

    /// <summary>
    /// Hands the pointer that is down now over to <paramref name="target"/>, as if it had been pressed there
    /// where it first went down: whatever held it gets its release (no click), the target gets the press
    /// and the drags from here on. False when the pointer is up.
    /// </summary>
    public bool TakeOverPress(GameObject target)
    {
        if (!_wasDown || !Input.GetMouseButton(0)) return false;
        var d = _data;
        if (d.pointerPress == target || _dragTarget == target) return true;
        if (_upTarget != null) Send(_upTarget, Ev.Up);
        if (d.dragging && _dragTarget != null) Send(_dragTarget, Ev.EndDrag);
        _clickTarget = null;
        d.eligibleForClick = false;
        d.dragging = false;
        _pressCanvas = UILayout.CanvasOf(target);
        _upTarget = FindHandler(target, Ev.Up);
        _dragTarget = FindHandler(target, Ev.Drag) ?? FindHandler(target, Ev.BeginDrag);
        var down = FindHandler(target, Ev.Down);
        d.pointerPress = down ?? _upTarget;
        d.pointerDrag = _dragTarget;
        d.canvasPosition = ToCanvas(_pressCanvas, d.pressPosition);
        if (down != null) Send(down, Ev.Down);
        return true;
    }

    /// <summary>Forgets the pointer state (scene changes, tests).</summary>
    internal void ResetPointer()
    {
        _wasDown = false;
        _hasLastPos = false;
        _hovered.Clear();
        _upTarget = _clickTarget = _dragTarget = null;
        _pressCanvas = null;
        _data.pointerEnter = _data.pointerPress = _data.pointerDrag = null;
        _data.dragging = false;
    }
}
