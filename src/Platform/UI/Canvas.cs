using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Root of a 2D layout drawn over the 3D view. Layouts are designed for <see cref="referenceResolution"/>
/// (portrait <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>) and scaled to the window; canvas
/// space has its origin at the centre, y up.
/// By default the whole layout fits inside the window, centred, whatever the window's shape (a wide window
/// shows the 3D view beside it); elements marked <see cref="RectTransform.bleed"/> reach the window's edges.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The portrait canvas every layout is designed on.</summary>
    public const int ReferenceWidth = 720, ReferenceHeight = 1280;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    public Vector2 referenceResolution = ReferenceSize;
    /// <summary>
    /// 0 scales by width, 1 by height; between, the scale blends in log space, so a window twice as wide
    /// and half as tall as the reference keeps the reference scale at 0.5.
    /// </summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder;

    // Ties in sorting order go by creation, so the draw and pointer order never flickers.
    private static long _nextSeq;
    internal readonly long Seq = Interlocked.Increment(ref _nextSeq);

    internal override void OnLiveChanged(bool live) => gameObject.World?.Canvases.Set(this, live);

    /// <summary>Keep the reference layout whole and undistorted inside any window (true), or stretch the
    /// canvas to the window blending width and height by <see cref="matchWidthOrHeight"/> (false).</summary>
    public bool fitInside = true;

    /// <summary>Pixels per canvas unit at the current window size.</summary>
    public float scaleFactor => fitInside ? FitScale(referenceResolution) : ScaleFor(referenceResolution, matchWidthOrHeight);

    /// <summary>Size of the canvas in canvas units at the current window size.</summary>
    public Vector2 size => fitInside ? referenceResolution : windowSize;

    /// <summary>The whole window in canvas units (larger than <see cref="size"/> beside a fitted layout).</summary>
    public Vector2 windowSize => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    /// <summary>The largest scale at which the reference layout fits the window.</summary>
    internal static float FitScale(Vector2 reference) =>
        MathF.Max(1e-4f, MathF.Min(Math.Max(1, Screen.width) / reference.X, Math.Max(1, Screen.height) / reference.Y));

    internal static float ScaleFor(Vector2 reference, float match)
    {
        float lw = MathF.Log2(Math.Max(1, Screen.width) / reference.X);
        float lh = MathF.Log2(Math.Max(1, Screen.height) / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * match);
    }

    /// <summary>Screen pixels (from the bottom left) to canvas units (from the centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = scaleFactor;
        return new Vector2((screen.X - Screen.width / 2f) / s, (screen.Y - Screen.height / 2f) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = scaleFactor;
        return new Vector2(canvas.X * s + Screen.width / 2f, canvas.Y * s + Screen.height / 2f);
    }
}

/// <summary>Switches a whole subtree's opacity and pointer handling at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// Placement of a 2D element inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1
/// of itself), a position of the pivot relative to the anchor point, and a size added to the anchors' span.
/// Scale and the Z rotation come from the object's transform.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Edges anchored to the canvas's sides reach on to the window's edges when the layout is
    /// fitted inside a window of another shape (backdrops, dims, whole-screen touch areas).</summary>
    public bool bleed;

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The element's own rectangle, relative to its pivot, before scale and rotation.</summary>
    public UIRect rect => UISystem.LocalRectOf(gameObject);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors at a point of the parent (0..1) with the pivot at the same point.</summary>
    public void AnchorAt(Vector2 point)
    {
        anchorMin = anchorMax = pivot = point;
    }
}

/// <summary>A 2D rectangle: position of the lower left corner and size.</summary>
public readonly record struct UIRect(float x, float y, float width, float height)
{
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
