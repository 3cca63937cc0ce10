using System.Numerics;

namespace Clobbix.Platform;

internal struct ShapePair
{
    public int A, B;
}

/// <summary>
/// Broad phase: a uniform grid over the ground plane (X/Z), hashed into buckets and rebuilt each
/// step with a counting sort, so it allocates nothing once its arrays have grown. Shapes spanning
/// too many cells (a single big floor) go on a side list tested against everything.
/// </summary>
internal sealed class UniformGrid
{
    private struct Entry
    {
        public int Shape, X, Z;
    }

    /// <summary>Shapes covering more cells than this are kept on the side list.</summary>
    public const int MaxCellsPerShape = 64;
    private const int Limit = 1 << 20; // keeps cell numbers of far-away shapes in range

    private float _cell = 2f, _inv = 0.5f;
    private Entry[] _raw = new Entry[256];
    private int[] _rawBucket = new int[256];
    private Entry[] _sorted = new Entry[256];
    private int[] _start = new int[65];
    private int _mask = 63;
    private int _count;
    private int[] _big = new int[16];
    private int _bigCount;
    private bool[] _isBig = new bool[256];
    private int[] _stamp = new int[256];
    private int _stampValue;

    public float CellSize
    {
        get => _cell;
        set
        {
            if (!(value > 0.01f)) throw new ArgumentOutOfRangeException(nameof(value));
            _cell = value; _inv = 1f / value;
        }
    }

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * _inv, -Limit, Limit));

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    public void Build(Shape[] shapes, int n, float margin)
    {
        _count = 0;
        _bigCount = 0;
        if (_isBig.Length < n) { _isBig = new bool[shapes.Length]; _stamp = new int[shapes.Length]; }
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref shapes[i];
            int x0 = Cell(s.Min.X - margin), x1 = Cell(s.Max.X + margin);
            int z0 = Cell(s.Min.Z - margin), z1 = Cell(s.Max.Z + margin);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerShape)
            {
                _isBig[i] = true;
                if (_bigCount == _big.Length) Array.Resize(ref _big, _big.Length * 2);
                _big[_bigCount++] = i;
                continue;
            }
            _isBig[i] = false;
            if (_count + cells > _raw.Length)
            {
                int size = Math.Max(_raw.Length * 2, _count + (int)cells);
                Array.Resize(ref _raw, size);
                Array.Resize(ref _rawBucket, size);
                _sorted = new Entry[size];
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    _raw[_count++] = new Entry { Shape = i, X = x, Z = z };
        }

        int buckets = 64;
        while (buckets < _count * 2) buckets <<= 1;
        if (_start.Length < buckets + 1) _start = new int[buckets + 1];
        _mask = buckets - 1;
        Array.Clear(_start, 0, buckets + 1);
        for (int k = 0; k < _count; k++)
        {
            int b = Hash(_raw[k].X, _raw[k].Z) & _mask;
            _rawBucket[k] = b;
            _start[b]++;
        }
        int sum = 0;
        for (int b = 0; b < buckets; b++) { sum += _start[b]; _start[b] = sum; }
        _start[buckets] = sum;
        for (int k = _count - 1; k >= 0; k--) _sorted[--_start[_rawBucket[k]]] = _raw[k];
    }

    /// <summary>Pairs whose bounds overlap (grown by <paramref name="margin"/>) and that <see cref="PhysicsWorld.MayInteract"/> lets through, each once.</summary>
    public void CollectPairs(Shape[] shapes, int n, float margin, ref ShapePair[] pairs, ref int pairCount)
    {
        pairCount = 0;
        int buckets = _mask + 1;
        for (int b = 0; b < buckets; b++)
        {
            int s0 = _start[b], s1 = _start[b + 1];
            for (int i = s0; i < s1; i++)
            {
                ref readonly var ei = ref _sorted[i];
                ref readonly var a = ref shapes[ei.Shape];
                for (int j = i + 1; j < s1; j++)
                {
                    ref readonly var ej = ref _sorted[j];
                    if (ej.X != ei.X || ej.Z != ei.Z) continue; // another cell in the same bucket
                    ref readonly var c = ref shapes[ej.Shape];
                    if (!PhysicsWorld.MayInteract(a, c) || !Touch(a, c, margin)) continue;
                    // Report the pair only from the cell holding the low corner of the overlap.
                    int ox = Math.Max(Cell(a.Min.X - margin), Cell(c.Min.X - margin));
                    int oz = Math.Max(Cell(a.Min.Z - margin), Cell(c.Min.Z - margin));
                    if (ox != ei.X || oz != ei.Z) continue;
                    Add(ref pairs, ref pairCount, ei.Shape, ej.Shape);
                }
            }
        }
        for (int k = 0; k < _bigCount; k++)
        {
            int i = _big[k];
            ref readonly var a = ref shapes[i];
            for (int j = 0; j < n; j++)
            {
                if (j == i || (_isBig[j] && j < i)) continue;
                ref readonly var c = ref shapes[j];
                if (!PhysicsWorld.MayInteract(a, c) || !Touch(a, c, margin)) continue;
                Add(ref pairs, ref pairCount, i, j);
            }
        }
    }

    private static void Add(ref ShapePair[] pairs, ref int count, int a, int b)
    {
        if (count == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[count++] = new ShapePair { A = a, B = b };
    }

    public static bool Touch(in Shape a, in Shape b, float margin) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
        a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin &&
        a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin;

    // ---------------- queries ----------------

    /// <summary>Starts a query: each shape is visited at most once until the next call.</summary>
    public void BeginVisit()
    {
        if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); _stampValue = 1; }
    }

    private bool FirstVisit(int shape)
    {
        if (_stamp[shape] == _stampValue) return false;
        _stamp[shape] = _stampValue;
        return true;
    }

    /// <summary>Adds to <paramref name="found"/> the shapes of the cells under the bounds, and the big ones.</summary>
    public void Gather(Vector3 min, Vector3 max, ref int[] found, ref int count)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query: every shape is a candidate.
            for (int k = 0; k < _count; k++) Push(_sorted[k].Shape, ref found, ref count);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) GatherCell(x, z, ref found, ref count);
        }
        for (int k = 0; k < _bigCount; k++) Push(_big[k], ref found, ref count);
    }

    public void GatherCell(int x, int z, ref int[] found, ref int count)
    {
        int b = Hash(x, z) & _mask;
        for (int k = _start[b]; k < _start[b + 1]; k++)
        {
            ref readonly var e = ref _sorted[k];
            if (e.X == x && e.Z == z) Push(e.Shape, ref found, ref count);
        }
    }

    public void GatherBig(ref int[] found, ref int count)
    {
        for (int k = 0; k < _bigCount; k++) Push(_big[k], ref found, ref count);
    }

    private void Push(int shape, ref int[] found, ref int count)
    {
        if (!FirstVisit(shape)) return;
        if (count == found.Length) Array.Resize(ref found, found.Length * 2);
        found[count++] = shape;
    }

    /// <summary>Adds the shapes of the cells the segment crosses (X/Z walk), nearest cells first.</summary>
    public void GatherSegment(Vector3 a, Vector3 b, ref int[] found, ref int count)
    {
        int x = Cell(a.X), z = Cell(a.Z);
        int xe = Cell(b.X), ze = Cell(b.Z);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? _cell / MathF.Abs(dx) : float.MaxValue;
        float tdz = sz != 0 ? _cell / MathF.Abs(dz) : float.MaxValue;
        float tx = sx > 0 ? ((x + 1) * _cell - a.X) / dx : sx < 0 ? (x * _cell - a.X) / dx : float.MaxValue;
        float tz = sz > 0 ? ((z + 1) * _cell - a.Z) / dz : sz < 0 ? (z * _cell - a.Z) / dz : float.MaxValue;
        int guard = Math.Abs(xe - x) + Math.Abs(ze - z) + 2;
        for (int step = 0; step < guard; step++)
        {
            GatherCell(x, z, ref found, ref count);
            if (x == xe && z == ze) break;
            if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
        GatherBig(ref found, ref count);
    }
}
