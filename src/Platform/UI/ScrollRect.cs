using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Cuts what lies below its element to the element's rectangle: children outside are neither drawn
/// nor reached by the pointer.
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A vertical list that scrolls inside its element (the viewport). <see cref="content"/> hangs from the
/// viewport's top edge; its height decides how far it scrolls. A drag past the pointer's threshold scrolls
/// and takes the press away from the button under the finger; let go and the list glides on, slowing down,
/// and stops at either end. The mouse wheel scrolls the list under the pointer. Add a <see cref="RectMask"/>
/// to the same element to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>Fraction of the glide's speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units a notch of the mouse wheel moves the list.</summary>
    public float wheelStep = 120f;
    /// <summary>Gliding speed, canvas units a second (positive moves the content up).</summary>
    public float velocity { get; private set; }
    public bool dragging { get; private set; }

    private Canvas? _canvas;
    private float _dragMoved;
    private bool _movedThisFrame;

    /// <summary>How far the content is scrolled down from its top: 0 at the top, <see cref="maxOffset"/> at the bottom.</summary>
    public float offset
    {
        get => content != null ? content.anchoredPosition.Y : 0f;
        set
        {
            if (content == null) return;
            float clamped = Math.Clamp(value, 0f, maxOffset);
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, clamped);
        }
    }

    /// <summary>How far the content can scroll: its height beyond the viewport's, or 0 when it fits.</summary>
    public float maxOffset
    {
        get
        {
            if (content == null) return 0f;
            float view = UISystem.LocalRectOf(gameObject).height;
            float h = UISystem.LocalRectOf(content.gameObject).height;
            return MathF.Max(0f, h - view);
        }
    }

    /// <summary>Whether the content is taller than the viewport.</summary>
    public bool scrolls => maxOffset > 0.5f;

    /// <summary>Back to the top, at rest (a list refilled).</summary>
    public void ScrollToTop()
    {
        velocity = 0;
        offset = 0;
    }

    /// <summary>Scrolls so that the child's rectangle of content is within view.</summary>
    public void ScrollTo(float contentTop, float height)
    {
        float view = UISystem.LocalRectOf(gameObject).height;
        if (contentTop < offset) offset = contentTop;
        else if (contentTop + height > offset + view) offset = contentTop + height - view;
        velocity = 0;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _canvas = UISystem.CanvasOf(gameObject);
        dragging = true;
        velocity = 0;
        _dragMoved = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        float k = _canvas != null ? _canvas.scaleFactor : 1f;
        float dy = e.delta.Y / k;
        float before = offset;
        offset = before + dy;
        _dragMoved += offset - before;
        _movedThisFrame = true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (!scrolls || offset <= 0f || offset >= maxOffset) velocity = 0;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dragging)
        {
            // The glide's speed is the finger's over the last frames; a finger that stops before lifting leaves none.
            if (dt > 0)
            {
                float now = _movedThisFrame ? _dragMoved / dt : 0f;
                velocity = velocity * 0.4f + now * 0.6f;
            }
            _dragMoved = 0;
            _movedThisFrame = false;
            return;
        }

        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && scrolls && PointerOver())
        {
            velocity = 0;
            offset -= wheel * wheelStep;
            return;
        }

        if (velocity == 0 || content == null) return;
        float before = offset;
        offset = before + velocity * dt;
        velocity *= MathF.Pow(decelerationRate, dt);
        // At either end, or nearly stopped: rest.
        if (MathF.Abs(velocity) < 5f || offset == before) velocity = 0;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = 0;
    }

    /// <summary>Whether the topmost element under the pointer belongs to this list (nothing above covers it).</summary>
    private bool PointerOver()
    {
        var hit = gameObject.World?.UI.Raycast(Input.mousePosition);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}
