using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Buttons without a pointer: the topmost <see cref="FocusScope"/> owns one focused button, the arrow
/// keys (or d-pad and stick) move it to the nearest button in that direction, Tab walks them in reading
/// order, and Enter, Space or the gamepad's south button press it. A button only takes focus when it is
/// shown, interactable and not covered where the pointer would press it. Any pointer use hides the ring;
/// the focus itself stays, so Enter always presses the screen's main action.
/// </summary>
internal sealed class FocusNavigator
{
    private readonly UINodeTable _table;
    private readonly UILayout _layout;
    private readonly PointerRouter _router;

    internal FocusNavigator(UINodeTable table, UILayout layout, PointerRouter router)
    {
        _table = table;
        _layout = layout;
        _router = router;
    }

    private readonly List<FocusScope> _scopes = new();
    private FocusScope? _scope;
    private Button? _focused;
    private Button? _submitting;
    /// <summary>The player moved the focus since the scope came up: a default button shown late does not take it back.</summary>
    private bool _moved;
    private NavCommand _heldNav;
    private double _navRepeatAt;
    private Vector2 _pointerSeenAt;
    private bool _pointerSeen;

    /// <summary>Arrow keys held this long start repeating, once every <see cref="NavRepeatEvery"/>.</summary>
    private const float NavRepeatAfter = 0.38f, NavRepeatEvery = 0.11f;

    /// <summary>The focused button of the topmost scope, or null.</summary>
    public Button? focused => _focused;

    /// <summary>Whether the focus ring is shown: the last input came from keys or a gamepad, not the pointer.</summary>
    public bool focusVisible { get; private set; }

    internal void SetScope(FocusScope scope, bool live)
    {
        if (live) { if (!_scopes.Contains(scope)) _scopes.Add(scope); }
        else _scopes.Remove(scope);
    }

    /// <summary>Moves the focus to a button of the current scope (tests, and screens that want a say).</summary>
    public bool Focus(Button? button)
    {
        if (button == null || _scope == null || !InScope(button.gameObject, _scope) || !Focusable(button)) return false;
        _focused = button;
        _moved = true;
        return true;
    }

    private TextField? _editing;

    /// <summary>A text field took the keys: menus neither move nor press until it lets go (Tab, up and down still leave it).</summary>
    internal void BeginTextEdit(TextField field)
    {
        if (_editing != null && _editing != field && !_editing.IsDestroyed) _editing.EndEdit(keep: true);
        _editing = field;
        CancelSubmit();
    }

    internal void EndTextEdit(TextField field)
    {
        if (_editing == field) _editing = null;
    }

    /// <summary>The text field that has the keys, or null.</summary>
    public TextField? editing => _editing is { IsDestroyed: false, isEditing: true } f ? f : null;

    private enum NavCommand { None, Up, Down, Left, Right, Next, Previous }

    /// <summary>Runs after the pointer pass each frame: picks the scope, keeps the focus valid and applies the keys.</summary>
    internal void Process()
    {
        var before = _focused;
        StepFocus();
        if (_focused != null && _focused != before) Reveal(_focused);
    }

    private void StepFocus()
    {
        NoticePointer();
        var top = TopScope();
        if (top != _scope)
        {
            if (_scope != null && !_scope.IsDestroyed) _scope.lastFocused = _focused;
            _scope = top;
            _focused = null;
            _moved = false;
            CancelSubmit();
        }
        if (_scope == null)
        {
            _focused = null;
            focusVisible = false;
            return;
        }
        if (_focused == null || !Focusable(_focused))
        {
            _focused = StartingButton(_scope, _focused);
            if (_focused != null && _focused == _scope.lastFocused) _moved = true; // back where the player left it
        }
        else if (!_moved && _scope.defaultButton is { } main && main != _focused && !main.IsDestroyed && Focusable(main))
            _focused = main; // the main action came up after the rest (NEXT after the reward button)

        var nav = ReadNavigation();
        if (_editing != null)
        {
            if (_editing.IsDestroyed || !_editing.isEditing) _editing = null;
            else if (nav is NavCommand.Up or NavCommand.Down or NavCommand.Next or NavCommand.Previous) _editing.EndEdit(keep: true);
            else return; // every other key is the field's while it edits
        }
        if (nav != NavCommand.None)
        {
            if (focusVisible && _focused != null) Move(nav);
            focusVisible = true; // the first key only shows where focus is
        }
        if (Input.SubmitPressed)
        {
            focusVisible = true;
            if (_focused != null)
            {
                _submitting = _focused;
                PrepareKeyEvent(_focused.gameObject);
                _router.Send(_focused.gameObject, PointerRouter.Ev.Down);
            }
        }
        if (Input.SubmitReleased && _submitting != null)
        {
            var b = _submitting;
            _submitting = null;
            PrepareKeyEvent(b.gameObject);
            _router.Send(b.gameObject, PointerRouter.Ev.Up);
            if (b == _focused && Focusable(b)) _router.Send(b.gameObject, PointerRouter.Ev.Click);
        }
    }

    private void CancelSubmit()
    {
        if (_submitting == null) return;
        var b = _submitting;
        _submitting = null;
        if (!b.IsDestroyed) _router.Send(b.gameObject, PointerRouter.Ev.Up);
    }

    private void PrepareKeyEvent(GameObject go)
    {
        var d = _router.Data;
        var c = ScreenCentre(go);
        d.position = d.pressPosition = c;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.eligibleForClick = true;
        d.used = false;
    }

    /// <summary>A pressed or moving pointer takes over from the keys: the ring goes.</summary>
    private void NoticePointer()
    {
        var pos = Input.mousePosition;
        bool moved = _pointerSeen && (pos - _pointerSeenAt).LengthSquared() > 4f;
        _pointerSeenAt = pos;
        _pointerSeen = true;
        if (moved || Input.GetMouseButtonDown(0) || Input.mouseScrollDelta != Vector2.Zero) focusVisible = false;
    }

    private NavCommand ReadNavigation()
    {
        var held = Input.NavigationHeld;
        NavCommand dir = held.Y > 0.5f ? NavCommand.Up : held.Y < -0.5f ? NavCommand.Down
            : held.X > 0.5f ? NavCommand.Right : held.X < -0.5f ? NavCommand.Left : NavCommand.None;
        if (Input.GetKeyDown(Key.Tab))
            return Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? NavCommand.Previous : NavCommand.Next;
        if (dir == NavCommand.None)
        {
            _heldNav = NavCommand.None;
            return NavCommand.None;
        }
        double now = Time.unscaledTime;
        if (dir != _heldNav)
        {
            _heldNav = dir;
            _navRepeatAt = now + NavRepeatAfter;
            return dir;
        }
        if (now < _navRepeatAt) return NavCommand.None;
        _navRepeatAt = now + NavRepeatEvery;
        return dir;
    }

    private void Move(NavCommand nav)
    {
        var from = _focused!;
        Button? next = nav switch
        {
            NavCommand.Next => InReadingOrder(from, +1),
            NavCommand.Previous => InReadingOrder(from, -1),
            _ => Nearest(from, nav),
        };
        if (next != null) _focused = next;
        _moved = true;
    }

    /// <summary>The nearest candidate whose centre lies in the pressed direction; sideways distance counts double.</summary>
    private Button? Nearest(Button from, NavCommand nav)
    {
        var dir = nav switch
        {
            NavCommand.Up => new Vector2(0, 1),
            NavCommand.Down => new Vector2(0, -1),
            NavCommand.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var c = ScreenCentre(from, NodeIndex(from.gameObject));
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _table.count; i++)
        {
            if (!Candidate(i, out var b) || b == from) continue;
            var d = ScreenCentre(b, i) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>The next (or previous) candidate top to bottom, left to right, wrapping at the ends.</summary>
    private Button? InReadingOrder(Button from, int step)
    {
        var c = ScreenCentre(from, NodeIndex(from.gameObject));
        Button? best = null, wrap = null;
        Vector2 bestAt = default, wrapAt = default;
        for (int i = 0; i < _table.count; i++)
        {
            if (!Candidate(i, out var b) || b == from) continue;
            var p = ScreenCentre(b, i);
            if (ReadsBefore(c, p) == (step > 0))
            {
                // p comes after the current one (for a forward step): keep the closest such.
                if (best == null || ReadsBefore(p, bestAt) == (step > 0)) { best = b; bestAt = p; }
            }
            else if (wrap == null || ReadsBefore(p, wrapAt) == (step > 0)) { wrap = b; wrapAt = p; }
        }
        return best ?? wrap;
    }

    /// <summary>Reading order on screen (y grows upwards): a row is anything within 12 pixels of height.</summary>
    private static bool ReadsBefore(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > 12f ? a.Y > b.Y : a.X < b.X;

    private Button? StartingButton(FocusScope scope, Button? lost)
    {
        if (lost == null)
        {
            if (scope.lastFocused != null && !scope.lastFocused.IsDestroyed && Focusable(scope.lastFocused)) return scope.lastFocused;
            if (scope.defaultButton != null && !scope.defaultButton.IsDestroyed && Focusable(scope.defaultButton)) return scope.defaultButton;
        }
        if (lost == null && scope.startIn != null && !scope.startIn.IsDestroyed)
        {
            var first = FirstInReadingOrder(scope.startIn);
            if (first != null) return first;
        }
        // The focused button went away (hidden or disabled): the nearest one takes over, else the first.
        Vector2 near = lost != null && !lost.IsDestroyed ? ScreenCentre(lost, NodeIndex(lost.gameObject)) : new Vector2(float.NaN);
        Button? best = null;
        float bestD = float.MaxValue;
        Vector2 firstAt = default;
        for (int i = 0; i < _table.count; i++)
        {
            if (!Candidate(i, out var b)) continue;
            var p = ScreenCentre(b, i);
            if (float.IsNaN(near.X))
            {
                if (best == null || ReadsBefore(p, firstAt)) { best = b; firstAt = p; }
                continue;
            }
            float d = (p - near).LengthSquared();
            if (d < bestD) { bestD = d; best = b; }
        }
        if (best == null && lost == null && scope.defaultButton != null && !scope.defaultButton.IsDestroyed
            && Focusable(scope.defaultButton)) best = scope.defaultButton;
        return best;
    }

    private Button? FirstInReadingOrder(GameObject under)
    {
        Button? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < _table.count; i++)
        {
            if (!Candidate(i, out var b) || !IsUnder(b.gameObject, under)) continue;
            var p = ScreenCentre(b, i);
            if (best == null || ReadsBefore(p, bestAt)) { best = b; bestAt = p; }
        }
        return best;
    }

    /// <summary>The live scope drawn on top (latest in layout order), or null.</summary>
    private FocusScope? TopScope()
    {
        FocusScope? top = null;
        int topIndex = -1;
        for (int s = 0; s < _scopes.Count; s++)
        {
            var scope = _scopes[s];
            if (scope.IsDestroyed || !scope.gameObject.activeInHierarchy) continue;
            int i = NodeIndex(scope.gameObject);
            // A screen fading away (or not yet shown) gives the keys up.
            if (i > topIndex && _table.nodes[i].alpha >= 0.05f) { topIndex = i; top = scope; }
        }
        return top;
    }

    private bool Candidate(int node, out Button button)
    {
        button = null!;
        var b = node < _table.count ? _table.nodes[node].go.GetComponent<Button>() : null;
        if (b == null || _scope == null || !InScope(b.gameObject, _scope) || !Focusable(b, node)) return false;
        button = b;
        return true;
    }

    private static bool InScope(GameObject go, FocusScope scope)
    {
        if (IsUnder(go, scope.gameObject)) return true;
        for (int i = 0; i < scope.alsoIncludes.Count; i++)
            if (scope.alsoIncludes[i] != null && IsUnder(go, scope.alsoIncludes[i])) return true;
        return false;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    private bool Focusable(Button b) => Focusable(b, NodeIndex(b.gameObject));

    /// <summary>Shown, interactable, and what the pointer would hit at one of its inner points.</summary>
    private bool Focusable(Button b, int node)
    {
        if (node < 0 || b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable || !b.navigable) return false;
        ref var n = ref _table.nodes[node];
        if (n.alpha < 0.05f || !n.interactable || !n.blocksRaycasts) return false;
        var canvas = _table.spans[n.canvas].canvas;
        for (int k = 0; k < SamplePoints.Length; k++)
        {
            var local = n.min + n.size * SamplePoints[k];
            var screen = canvas.CanvasToScreen(Vector2.Transform(local, n.toCanvas));
            int hit = _table.RaycastNode(screen);
            if (hit >= 0 && IsUnder(_table.nodes[hit].go, b.gameObject)) return true;
        }
        // Scrolled out of a list's view: focusable while the list itself can be reached; focusing scrolls to it.
        if (n.clipped && ScrollerOf(b.gameObject) is { } list)
        {
            var centre = canvas.CanvasToScreen((n.clipMin + n.clipMax) / 2);
            int hit = _table.RaycastNode(centre);
            return hit >= 0 && IsUnder(_table.nodes[hit].go, list.gameObject);
        }
        return false;
    }

    /// <summary>The scrolling list whose content holds <paramref name="go"/>, or null.</summary>
    private static ScrollRect? ScrollerOf(GameObject go)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            var sr = t.gameObject.GetComponent<ScrollRect>();
            if (sr != null && sr.content != null && IsUnder(go, sr.content.gameObject)) return sr;
        }
        return null;
    }

    /// <summary>Scrolls the list holding the newly focused button so that the button is in view.</summary>
    private void Reveal(Button b)
    {
        var list = ScrollerOf(b.gameObject);
        if (list == null || list.content == null || !list.scrolls) return;
        var content = _layout.RectOf(list.content.gameObject);
        var own = _layout.RectOf(b.gameObject);
        const float pad = 16f;
        float top = content.y + content.height - (own.y + own.height) - pad;
        list.ScrollTo(MathF.Max(0, top), own.height + 2 * pad);
    }

    private static readonly Vector2[] SamplePoints =
    {
        new(0.5f, 0.5f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.3f, 0.7f), new(0.7f, 0.7f),
    };

    private int NodeIndex(GameObject go) => _table.IndexOf(go);

    private Vector2 ScreenCentre(GameObject go)
    {
        int i = NodeIndex(go);
        return i < 0 ? Vector2.Zero : ScreenCentre(_table.nodes[i]);
    }

    /// <summary>Centre of what a button's ring frames (its focus frame when it has one that is shown).</summary>
    private Vector2 ScreenCentre(Button b, int node)
    {
        int f = FrameNode(b, node);
        return f < 0 ? Vector2.Zero : ScreenCentre(_table.nodes[f]);
    }

    private int FrameNode(Button b, int node)
    {
        if (b.focusFrame != null && !b.focusFrame.IsDestroyed)
        {
            int f = NodeIndex(b.focusFrame);
            if (f >= 0) return f;
        }
        return node;
    }

    private Vector2 ScreenCentre(in UINode n) =>
        _table.spans[n.canvas].canvas.CanvasToScreen(Vector2.Transform(n.min + n.size / 2, n.toCanvas));

    /// <summary>The node of the focused button when the ring should be drawn (the window's renderer asks).</summary>
    internal int FocusRingNode() => focusVisible && _focused != null ? FrameNode(_focused, NodeIndex(_focused.gameObject)) : -1;
}
