using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// The layout of one world's canvases: lays every active element of every root canvas out into the node
/// table (rectangles, groups' alpha and flags, clips) and answers where an element is at any time.
/// </summary>
internal sealed class UILayout
{
    private readonly World _world;
    private readonly UINodeTable _table;
    private readonly List<Canvas> _sortedCanvases = new();

    internal UILayout(World world, UINodeTable table)
    {
        _world = world;
        _table = table;
    }

    private bool _drawnLayoutCurrent;
    private int _drawnWidth, _drawnHeight;

    /// <summary>
    /// Lays out for drawing, after the frame's updates. The next frame's pointer pass takes this layout as it
    /// is when nothing has run in between, so a drawn frame is laid out once.
    /// </summary>
    public void UpdateLayoutForDrawing()
    {
        UpdateLayout();
        _drawnLayoutCurrent = true;
        _drawnWidth = Screen.width;
        _drawnHeight = Screen.height;
    }

    /// <summary>Something changed the screens after they were drawn: the pointer pass lays them out again.</summary>
    internal void ForgetDrawnLayout() => _drawnLayoutCurrent = false;

    /// <summary>
    /// The layout the pointer meets: the one made for the last drawn frame when nothing has run since, else a
    /// fresh one (always, headless: nothing draws).
    /// </summary>
    internal void ForPointer()
    {
        if (!_drawnLayoutCurrent || _drawnWidth != Screen.width || _drawnHeight != Screen.height) UpdateLayout();
        _drawnLayoutCurrent = false;
    }

    /// <summary>Layout passes so far (tests and benchmarks count them).</summary>
    public int layoutPasses { get; private set; }

    /// <summary>Lays out every active element of every root canvas.</summary>
    public void UpdateLayout()
    {
        layoutPasses++;
        SortRootCanvases();
        _table.Clear();
        for (int c = 0; c < _sortedCanvases.Count; c++)
        {
            var canvas = _sortedCanvases[c];
            int first = _table.count;
            var size = canvas.size;
            AddSubtree(canvas.gameObject, Matrix3x2.Identity, -size / 2, size, 1f, true, true, c, isRoot: true, default);
            _table.spans.Add(new UICanvasSpan { canvas = canvas, first = first, count = _table.count - first });
        }
    }

    private void SortRootCanvases()
    {
        _sortedCanvases.Clear();
        var all = _world.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy || !IsRootCanvas(c)) continue;
            // Insertion sort: a handful of canvases, and no comparer allocation.
            int j = _sortedCanvases.Count;
            _sortedCanvases.Add(c);
            while (j > 0 && DrawsAfter(_sortedCanvases[j - 1], c))
            {
                _sortedCanvases[j] = _sortedCanvases[j - 1];
                j--;
            }
            _sortedCanvases[j] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.Seq > b.Seq;

    /// <summary>A canvas under another canvas is laid out as an element of the outer one.</summary>
    private static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    /// <summary>A clip rectangle in canvas space; <see cref="on"/> false when nothing clips.</summary>
    private struct Clip
    {
        public bool on;
        public Vector2 min, max;
    }

    private void AddSubtree(GameObject go, Matrix3x2 parentToCanvas, Vector2 parentMin, Vector2 parentSize,
        float alpha, bool blocks, bool interactable, int canvas, bool isRoot, Clip clip)
    {
        Matrix3x2 toCanvas;
        Vector2 min, size;
        if (isRoot)
        {
            toCanvas = parentToCanvas; min = parentMin; size = parentSize;
        }
        else
        {
            Place(go, parentMin, parentSize, out var local, out min, out size);
            toCanvas = local * parentToCanvas;
        }

        var comps = go.ComponentList;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled && !g.IsDestroyed)
            {
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
                interactable &= g.interactable;
            }
            else if (comps[i] is RectMask { enabled: true, IsDestroyed: false }) masks = true;
        }

        _table.Add() = new UINode
        {
            go = go, toCanvas = toCanvas, min = min, size = size,
            alpha = alpha, blocksRaycasts = blocks, interactable = interactable, canvas = canvas,
            clipped = clip.on, clipMin = clip.min, clipMax = clip.max,
        };
        // The mask's own rectangle (its bounds, when turned) cuts everything below it, within any outer mask.
        if (masks) clip = Narrow(clip, toCanvas, min, size);

        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) continue;
            AddSubtree(child, toCanvas, min, size, alpha, blocks, interactable, canvas, isRoot: false, clip);
        }
    }

    private static Clip Narrow(Clip outer, in Matrix3x2 toCanvas, Vector2 min, Vector2 size)
    {
        var a = Vector2.Transform(min, toCanvas);
        var b = Vector2.Transform(min + size, toCanvas);
        var c = Vector2.Transform(new Vector2(min.X + size.X, min.Y), toCanvas);
        var d = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), toCanvas);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (outer.on)
        {
            lo = Vector2.Max(lo, outer.min);
            hi = Vector2.Max(lo, Vector2.Min(hi, outer.max));
        }
        return new Clip { on = true, min = lo, max = hi };
    }

    /// <summary>
    /// Places an element inside its parent's rectangle: the local matrix (element space to parent space)
    /// and the element's own rectangle. Without a RectTransform the element takes the parent's rectangle.
    /// </summary>
    private static void Place(GameObject go, Vector2 parentMin, Vector2 parentSize, out Matrix3x2 local, out Vector2 min, out Vector2 size)
    {
        var t = go.transform;
        var lp = t.localPosition;
        Vector2 origin;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            var aMin = parentMin + parentSize * rt.anchorMin;
            var aMax = parentMin + parentSize * rt.anchorMax;
            if (rt.bleed) Bleed(go, rt, ref aMin, ref aMax);
            size = aMax - aMin + rt.sizeDelta;
            origin = Vector2.Lerp(aMin, aMax, rt.pivot) + rt.anchoredPosition + new Vector2(lp.X, lp.Y);
            min = -size * rt.pivot;
        }
        else
        {
            size = parentSize;
            min = parentMin;
            origin = new Vector2(lp.X, lp.Y);
        }

        local = ScaleRotate(t);
        local.M31 = origin.X;
        local.M32 = origin.Y;
    }

    /// <summary>Moves the anchor edges that sit on the canvas's sides out to the window's edges.</summary>
    private static void Bleed(GameObject go, RectTransform rt, ref Vector2 aMin, ref Vector2 aMax)
    {
        var canvas = CanvasOf(go);
        if (canvas == null || !canvas.fitInside) return;
        var margin = (canvas.windowSize - canvas.size) / 2;
        if (rt.anchorMin.X <= 0) aMin.X -= margin.X;
        if (rt.anchorMin.Y <= 0) aMin.Y -= margin.Y;
        if (rt.anchorMax.X >= 1) aMax.X += margin.X;
        if (rt.anchorMax.Y >= 1) aMax.Y += margin.Y;
    }

    /// <summary>The transform's x/y scale and Z rotation as a 2D matrix (row vectors, like System.Numerics).</summary>
    private static Matrix3x2 ScaleRotate(Transform t)
    {
        var s = t.localScale;
        var q = t.localRotation;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0, 0, s.Y, 0, 0);
        // The rotated x axis gives the rotation seen in the canvas plane.
        var ax = Vector3.Transform(Vector3.UnitX, q);
        float len = MathF.Sqrt(ax.X * ax.X + ax.Y * ax.Y);
        float cos = len > 1e-6f ? ax.X / len : 1f, sin = len > 1e-6f ? ax.Y / len : 0f;
        return new Matrix3x2(s.X * cos, s.X * sin, -s.Y * sin, s.Y * cos, 0, 0);
    }

    // ---------------- queries ----------------

    /// <summary>The rectangle of an element in canvas units (origin at the centre of its canvas, y up); with scale
    /// or rotation, the bounds of the turned rectangle.</summary>
    public UIRect RectOf(RectTransform rt) => RectOf(rt.gameObject);

    public UIRect RectOf(GameObject go)
    {
        Resolve(go, out var m, out var min, out var size);
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + new Vector2(size.X, 0), m);
        var c = Vector2.Transform(min + size, m);
        var d = Vector2.Transform(min + new Vector2(0, size.Y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Canvas position of the centre of an element's rectangle (after scale and rotation).</summary>
    public Vector2 CenterOf(GameObject go)
    {
        Resolve(go, out var m, out var min, out var size);
        return Vector2.Transform(min + size / 2, m);
    }

    /// <summary>Whether a canvas point lies on the element's (possibly turned) rectangle.</summary>
    public bool Contains(GameObject go, Vector2 canvasPoint)
    {
        Resolve(go, out var m, out var min, out var size);
        return Hit(m, min, size, canvasPoint);
    }

    /// <summary>The element's own rectangle relative to its pivot, before scale and rotation (what layouts call the element's rect).</summary>
    internal static UIRect LocalRectOf(GameObject go)
    {
        Resolve(go, out _, out var min, out var size);
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The root canvas an element is laid out on, or null.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Walks up to the root canvas and back down; works any time, before or between layout passes.</summary>
    private static void Resolve(GameObject go, out Matrix3x2 toCanvas, out Vector2 min, out Vector2 size)
    {
        var parent = go.transform.parent;
        bool root = go.GetComponent<Canvas>() != null && (parent == null || CanvasOf(parent.gameObject) == null);
        if (root || parent == null)
        {
            var canvas = go.GetComponent<Canvas>();
            size = canvas != null ? canvas.size : DefaultCanvasSize();
            min = -size / 2;
            toCanvas = Matrix3x2.Identity;
            if (canvas == null)
            {
                // Not on any canvas: lay it out in a default screen-sized rectangle.
                Place(go, min, size, out toCanvas, out min, out size);
            }
            return;
        }
        Resolve(parent.gameObject, out var pm, out var pmin, out var psize);
        Place(go, pmin, psize, out var local, out min, out size);
        toCanvas = local * pm;
    }

    private static Vector2 DefaultCanvasSize()
    {
        float s = Canvas.ScaleFor(Canvas.ReferenceSize, 0.5f);
        return new Vector2(Screen.width / s, Screen.height / s);
    }

    internal static bool Hit(in Matrix3x2 toCanvas, Vector2 min, Vector2 size, Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false; // scaled to nothing
        var p = Vector2.Transform(canvasPoint, inv);
        return p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y;
    }
}
