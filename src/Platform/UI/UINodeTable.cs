using System.Numerics;

namespace Clobbix.Platform;

/// <summary>One laid-out element: where it is on its canvas and what its groups say about it.</summary>
internal struct UINode
{
    public GameObject go;
    /// <summary>Element space (canvas units, origin at the pivot) to canvas space (origin at the centre, y up).</summary>
    public Matrix3x2 toCanvas;
    /// <summary>The element's own rectangle in element space.</summary>
    public Vector2 min, size;
    /// <summary>Product of the enabled canvas groups above and on the element.</summary>
    public float alpha;
    public bool blocksRaycasts;
    public bool interactable;
    /// <summary>Index into the sorted root canvases.</summary>
    public int canvas;
    /// <summary>Set when a <see cref="RectMask"/> above the element cuts it to <see cref="clipMin"/>..<see cref="clipMax"/> (canvas space).</summary>
    public bool clipped;
    public Vector2 clipMin, clipMax;

    /// <summary>Whether a canvas point is inside the element's clip (always, when nothing clips it).</summary>
    public readonly bool InClip(Vector2 p) =>
        !clipped || (p.X >= clipMin.X && p.X <= clipMax.X && p.Y >= clipMin.Y && p.Y <= clipMax.Y);
}

/// <summary>A root canvas and the slice of layout nodes that belongs to it (the canvas itself first).</summary>
internal struct UICanvasSpan
{
    public Canvas canvas;
    public int first, count;
}

/// <summary>
/// The laid-out elements of one world's canvases, in drawing order, shared by the layout that fills it, the
/// pointer routing that hit-tests it and the focus that walks it.
/// </summary>
internal sealed class UINodeTable
{
    public UINode[] nodes = new UINode[256];
    public int count;
    /// <summary>Root canvases in drawing order (lowest sorting order first) with their node slices.</summary>
    public readonly List<UICanvasSpan> spans = new();

    public void Clear()
    {
        count = 0;
        spans.Clear();
    }

    /// <summary>A new node at the end (the table grows by doubling, so a steady screen allocates nothing).</summary>
    public ref UINode Add()
    {
        if (count == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        return ref nodes[count++];
    }

    /// <summary>The node of an element, or -1 when it was not laid out.</summary>
    public int IndexOf(GameObject go)
    {
        for (int i = 0; i < count; i++)
            if (nodes[i].go == go) return i;
        return -1;
    }

    /// <summary>The topmost node under a screen point that takes the pointer, or -1.</summary>
    public int RaycastNode(Vector2 screen)
    {
        for (int s = spans.Count - 1; s >= 0; s--)
        {
            var span = spans[s];
            var p = span.canvas.ScreenToCanvas(screen);
            for (int i = span.first + span.count - 1; i >= span.first; i--)
            {
                ref var n = ref nodes[i];
                if (!n.blocksRaycasts || !n.InClip(p) || !HasRaycastTarget(n.go)) continue;
                if (UILayout.Hit(n.toCanvas, n.min, n.size, p)) return i;
            }
        }
        return -1;
    }

    private static bool HasRaycastTarget(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { raycastTarget: true, enabled: true, IsDestroyed: false }) return true;
        return false;
    }
}
