using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The layer of off-screen arrows, one per bot, centred on the canvas. After the arrows have found their
/// spots on the rays toward their bots, the layer merges arrows that point the same way into one crowd
/// drawn as its nearest bot's arrow with a count, draws only the few nearest crowds, keeps each arrow whole
/// inside the screen, clear of the screen's own bars at the top and bottom, and moves arrows that would
/// overlap apart along the edge.
/// </summary>
public class ViewRada : BaseBehaviour
{
    /// <summary>From the screen edge to an arrow's centre: half the largest arrow and a gap.</summary>
    public const float EDGE_MARGIN = 66f;
    /// <summary>Centre to centre along the edge, so neighbouring arrows do not touch.</summary>
    public const float SPACING = 90f;
    /// <summary>Arrows whose spots on the edge are closer than this (canvas units along it) are one crowd.</summary>
    public const float CROWD_GAP = 100f;
    /// <summary>At most this many arrows (crowds) are drawn: the nearest ones.</summary>
    public const int MAX_DRAWN = 5;

    public Template? arrowPrefab;
    public Canvas canvas = null!;

    /// <summary>Canvas units at the top of the layout that the screen's own bar takes; arrows stay below it.</summary>
    public float topRoom;
    /// <summary>Canvas units at the bottom of the layout that <see cref="bottomStrip"/> takes while it shows.</summary>
    public float bottomRoom;
    public GameObject? bottomStrip;
    /// <summary>
    /// The layer's opacity: the arrows show while the match is played and fade out around it, so the ready
    /// screen's buttons and the result screens stand clear of them.
    /// </summary>
    public CanvasGroup? group;
    public const float FADE_SECONDS = 0.25f;

    private RadaArrow[] _shown = new RadaArrow[16];
    private float[] _s = new float[16];
    private int[] _order = new int[16];
    private float[] _sums = new float[16];
    private int[] _counts = new int[16];
    private int[] _crowdOf = new int[16];
    private int[] _crowdRep = new int[16];
    private int[] _crowdSize = new int[16];
    private bool[] _crowdDrawn = new bool[16];
    private RadaArrow[] _drawn = new RadaArrow[16];

    // Every bot's arrow, in the order they were made (the order the layer looks at them in).
    private readonly List<RadaArrow> _arrows = new();

    /// <summary>Removes every arrow (those of a previous level) at once.</summary>
    public void Reset()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        _arrows.Clear();
    }

    public void CreateArrow(SurvialCharacter target)
    {
        if (arrowPrefab == null) return;
        var go = Instantiate(arrowPrefab, transform);
        var arrow = go.GetComponent<RadaArrow>();
        if (arrow == null) return;
        arrow.Init(target, canvas);
        arrow.Hide(); // until the layer has placed it
        _arrows.Add(arrow);
    }

    protected override void LateUpdate()
    {
        if (group != null)
        {
            var g = GameManager.game;
            float want = g.Alive() && g.state != SurvialController.GameState.PLAY ? 0f : 1f;
            float step = Time.unscaledDeltaTime / FADE_SECONDS;
            group.alpha = want > group.alpha ? MathF.Min(want, group.alpha + step) : MathF.Max(want, group.alpha - step);
        }
        // The arrows follow their bots here, all in one pass, rather than each in a step of its own.
        var player = GameManager.player;
        var cam = Camera.main;
        ViewportProjection? view = cam != null ? new ViewportProjection(cam) : null;
        var q = player.Alive() && canvas != null && view is { } v ? AppUtils.WorldToCanvasPosition(canvas.size, v, player!.transform.position) : default;
        int n = 0, kept = 0;
        float w = 0, h = 0;
        Canvas? sizedFor = null;
        var size = Vector2.Zero;
        for (int i = 0; i < _arrows.Count; i++)
        {
            var a = _arrows[i];
            if (!a.Alive()) continue;
            if (a.canvas != sizedFor && a.canvas != null)
            {
                sizedFor = a.canvas;
                size = sizedFor.size;
            }
            if (!a.Track(player, q, view, size)) continue;
            _arrows[kept++] = a;
            if (!a.offScreen)
            {
                a.Hide();
                continue;
            }
            if (n == _shown.Length) Grow(n * 2);
            _shown[n++] = a;
            w = a.canvasWidth;
            h = a.canvasHeight;
        }
        _arrows.RemoveRange(kept, _arrows.Count - kept);
        if (n == 0) return;
        // The frame the arrows run round: the window less the bars, which sit on the layout's edges.
        Frame(w, h, out float fh, out var centre);
        float perimeter = EdgeRing.Perimeter(w, fh, EDGE_MARGIN);
        for (int i = 0; i < n; i++) _s[i] = EdgeRing.ToPerimeter(_shown[i].rayPosition - centre, w, fh, EDGE_MARGIN);
        int crowds = EdgeRing.Crowds(_s, _order, _crowdOf, n, perimeter, CROWD_GAP);
        // Each crowd is drawn as its nearest bot's arrow; only the nearest few crowds are drawn.
        for (int c = 0; c < crowds; c++) { _crowdRep[c] = -1; _crowdSize[c] = 0; _crowdDrawn[c] = false; }
        for (int i = 0; i < n; i++)
        {
            int c = _crowdOf[i];
            _crowdSize[c]++;
            if (_crowdRep[c] < 0 || _shown[i].distance < _shown[_crowdRep[c]].distance) _crowdRep[c] = i;
        }
        for (int k = 0; k < MAX_DRAWN && k < crowds; k++)
        {
            int best = -1;
            for (int c = 0; c < crowds; c++)
                if (!_crowdDrawn[c] && (best < 0 || _shown[_crowdRep[c]].distance < _shown[_crowdRep[best]].distance)) best = c;
            _crowdDrawn[best] = true;
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int c = _crowdOf[i];
            bool drawn = _crowdDrawn[c] && _crowdRep[c] == i;
            _shown[i].SetCrowd(drawn, _crowdSize[c]);
            if (!drawn) continue;
            _drawn[m] = _shown[i];
            _s[m++] = _s[i];
        }
        EdgeRing.Spread(_s, _order, _sums, _counts, m, perimeter, SPACING);
        for (int i = 0; i < m; i++)
        {
            var rt = _drawn[i].gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = EdgeRing.FromPerimeter(_s[i], w, fh, EDGE_MARGIN) + centre;
        }
    }

    private void Grow(int size)
    {
        Array.Resize(ref _shown, size);
        Array.Resize(ref _s, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _sums, size);
        Array.Resize(ref _counts, size);
        Array.Resize(ref _crowdOf, size);
        Array.Resize(ref _crowdRep, size);
        Array.Resize(ref _crowdSize, size);
        Array.Resize(ref _crowdDrawn, size);
        Array.Resize(ref _drawn, size);
    }

    /// <summary>Height and centre of the arrows' frame in a window of <paramref name="w"/> x <paramref name="h"/> canvas units.</summary>
    public void Frame(float w, float h, out float height, out Vector2 centre)
    {
        float layoutHalf = canvas != null ? canvas.size.Y / 2 : h / 2;
        float top = MathF.Min(h / 2, layoutHalf - topRoom);
        float bottom = -h / 2;
        if (bottomStrip != null && bottomStrip.activeInHierarchy) bottom = MathF.Max(bottom, -layoutHalf + bottomRoom);
        // Never thinner than an arrow's room on both sides, whatever the bars ask.
        height = MathF.Max(top - bottom, 4 * EDGE_MARGIN);
        centre = new Vector2(0, (top + bottom) / 2);
    }
}

/// <summary>
/// Positions on a rectangle inset from the screen's edge, measured as a distance along its outline
/// (counter-clockwise from the middle of the bottom side), so arrows can be moved apart along the edge.
/// </summary>
public static class EdgeRing
{
    public static float Perimeter(float w, float h, float margin) =>
        2 * (MathF.Max(0, w - 2 * margin) + MathF.Max(0, h - 2 * margin));

    /// <summary>The point of the inset outline closest to <paramref name="p"/> (after clamping it inside), as a distance along it.</summary>
    public static float ToPerimeter(Vector2 p, float w, float h, float margin)
    {
        float hx = MathF.Max(0, w / 2 - margin), hy = MathF.Max(0, h / 2 - margin);
        float x = Math.Clamp(p.X, -hx, hx), y = Math.Clamp(p.Y, -hy, hy);
        // Snap to the nearest side.
        float dr = hx - x, dl = x + hx, dt = hy - y, db = y + hy;
        float m = MathF.Min(MathF.Min(dr, dl), MathF.Min(dt, db));
        float per = 4 * (hx + hy);
        float s;
        if (m == db) s = x >= 0 ? x : per + x;           // bottom, from its middle going right
        else if (m == dr) s = hx + (y + hy);              // right side, going up
        else if (m == dt) s = hx + 2 * hy + (hx - x);     // top, going left
        else s = 3 * hx + 2 * hy + (hy - y);              // left side, going down
        return s;
    }

    public static Vector2 FromPerimeter(float s, float w, float h, float margin)
    {
        float hx = MathF.Max(0, w / 2 - margin), hy = MathF.Max(0, h / 2 - margin);
        float per = 4 * (hx + hy);
        if (per <= 0) return Vector2.Zero;
        s %= per;
        if (s < 0) s += per;
        if (s <= hx) return new Vector2(s, -hy);
        s -= hx;
        if (s <= 2 * hy) return new Vector2(hx, -hy + s);
        s -= 2 * hy;
        if (s <= 2 * hx) return new Vector2(hx - s, hy);
        s -= 2 * hx;
        if (s <= 2 * hy) return new Vector2(-hx, hy - s);
        s -= 2 * hy;
        return new Vector2(-hx + s, -hy);
    }

    /// <summary>
    /// Groups the first <paramref name="n"/> distances into crowds: round the outline, neighbours closer than
    /// <paramref name="gap"/> share a crowd. Writes each one's crowd number (0 up) into <paramref name="crowdOf"/>
    /// and returns how many crowds there are; <paramref name="order"/> is scratch space of n.
    /// </summary>
    public static int Crowds(float[] s, int[] order, int[] crowdOf, int n, float perimeter, float gap)
    {
        if (n == 0) return 0;
        SortBy(s, order, n);
        // Start after the widest gap, so a crowd over the place where distances start again stays whole.
        int cut = 0;
        float widest = s[order[0]] + perimeter - s[order[n - 1]];
        for (int i = 1; i < n; i++)
        {
            float g = s[order[i]] - s[order[i - 1]];
            if (g > widest) { widest = g; cut = i; }
        }
        int crowd = 0;
        crowdOf[order[cut]] = 0;
        for (int k = 1; k < n; k++)
        {
            int a = order[(cut + k - 1) % n], b = order[(cut + k) % n];
            float g = s[b] - s[a];
            if (g < 0) g += perimeter;
            if (g >= gap) crowd++;
            crowdOf[b] = crowd;
        }
        return crowd + 1;
    }

    private static void SortBy(float[] s, int[] order, int n)
    {
        for (int i = 0; i < n; i++) order[i] = i;
        if (n > 16)
        {
            // A crowd of bots: insertion sort went as the square of their number (a quarter of a frame at 1000).
            HeapSort(s, order, n);
            return;
        }
        // Insertion sort by distance: a handful of arrows.
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && s[order[j]] > s[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
    }

    // By distance, equal ones in their first order, as the insertion sort leaves them; in place, so a frame
    // makes nothing (the library's sort with a comparer makes a delegate each call).
    private static void HeapSort(float[] s, int[] order, int n)
    {
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(s, order, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (order[0], order[end]) = (order[end], order[0]);
            SiftDown(s, order, 0, end);
        }
    }

    private static void SiftDown(float[] s, int[] order, int root, int n)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && Before(s, order[child], order[child + 1])) child++;
            if (!Before(s, order[root], order[child])) return;
            (order[root], order[child]) = (order[child], order[root]);
            root = child;
        }
    }

    private static bool Before(float[] s, int a, int b)
    {
        float x = s[a], y = s[b];
        if (float.IsNaN(x)) x = float.MaxValue; // an order all the same
        if (float.IsNaN(y)) y = float.MaxValue;
        return x < y || (x == y && a < b);
    }

    /// <summary>
    /// Moves the first <paramref name="n"/> distances apart so neighbours are at least <paramref name="spacing"/>
    /// from each other round the whole outline, each crowd centred where its members wanted to be; when all of
    /// them do not fit on the outline they share it evenly. <paramref name="order"/>, <paramref name="sums"/> and
    /// <paramref name="counts"/> are scratch space of n each, so a frame makes nothing; the results may run past
    /// either end of the outline (they are distances along it, read round).
    /// </summary>
    public static void Spread(float[] s, int[] order, float[] sums, int[] counts, int n, float perimeter, float spacing)
    {
        if (n < 2 || perimeter <= 0) return;
        SortBy(s, order, n);
        if (n * spacing >= perimeter)
        {
            float step = perimeter / n, first = s[order[0]];
            for (int i = 0; i < n; i++) s[order[i]] = first + i * step;
            return;
        }
        // The outline is a ring: open it at the widest gap between neighbouring wishes, so arrows on either
        // side of the place where distances start again are one crowd.
        int cut = 0;
        float widest = s[order[0]] + perimeter - s[order[n - 1]];
        for (int i = 1; i < n; i++)
        {
            float gap = s[order[i]] - s[order[i - 1]];
            if (gap > widest) { widest = gap; cut = i; }
        }
        float origin = s[order[cut]];
        // The k-th arrow from the opening, less k spacings: neighbours are far enough apart exactly when these
        // never fall. Runs that fall are merged into crowds that take their members' mean, earlier crowds
        // joining in as long as a later one would still sit too close.
        int crowds = 0;
        for (int k = 0; k < n; k++)
        {
            float u = s[order[(cut + k) % n]] - origin;
            if (u < 0) u += perimeter;
            sums[crowds] = u - k * spacing;
            counts[crowds] = 1;
            crowds++;
            while (crowds > 1 && sums[crowds - 1] * counts[crowds - 2] < sums[crowds - 2] * counts[crowds - 1])
            {
                sums[crowds - 2] += sums[crowds - 1];
                counts[crowds - 2] += counts[crowds - 1];
                crowds--;
            }
        }
        float firstAt = sums[0] / counts[0];
        float lastAt = sums[crowds - 1] / counts[crowds - 1] + (n - 1) * spacing;
        // Crowds that reach round the ring into each other become one run, centred on every wish.
        if (lastAt + spacing > firstAt + perimeter)
        {
            float total = 0;
            for (int c = 0; c < crowds; c++) total += sums[c];
            sums[0] = total;
            counts[0] = n;
            crowds = 1;
        }
        int m = 0;
        for (int c = 0; c < crowds; c++)
        {
            float at = sums[c] / counts[c];
            for (int i = 0; i < counts[c]; i++, m++) s[order[(cut + m) % n]] = origin + at + m * spacing;
        }
    }
}
