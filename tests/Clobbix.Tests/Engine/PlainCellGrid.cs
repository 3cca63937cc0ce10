using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Tests.Engine;

// The broad phase as it was before triggers got tables of their own: every shape with a body in one
// grid of 2-unit cells, layers checked after the bounds. Kept as the reference whose pairs the
// current one must find.
/// <summary>
/// Broad phase: a uniform grid over the ground plane (X/Z), hashed into buckets and rebuilt each
/// step with a counting sort, so it allocates nothing once its arrays have grown. Shapes without a
/// rigid body (floors, walls, pick-ups) never meet each other, so they are kept in a second table
/// that is only searched from the cells of shapes that have one. Shapes spanning too many cells
/// (a single big floor) go on a side list.
/// </summary>
internal sealed class PlainCellGrid
{
    private struct Entry
    {
        public Vector3 Min, Max; // a copy of the shape's bounds, so a cell's candidates are tested from one run of memory
        public int Shape, X, Z, Bucket;
        public int X0, Z0; // the shape's first cell

    }

    /// <summary>Entries of one kind of shape, sorted by bucket.</summary>
    private sealed class Table
    {
        public Entry[] Raw = new Entry[256];
        public Entry[] Sorted = new Entry[256];
        public int[] Start = new int[65];
        public int Mask = 63;
        public int Count;
        public int[] Big = new int[16];
        public int BigCount;

        public void Clear() { Count = 0; BigCount = 0; }

        public void AddBig(int shape)
        {
            if (BigCount == Big.Length) Array.Resize(ref Big, Big.Length * 2);
            Big[BigCount++] = shape;
        }

        public void Reserve(int more)
        {
            if (Count + more <= Raw.Length) return;
            int size = Math.Max(Raw.Length * 2, Count + more);
            Array.Resize(ref Raw, size);
            Sorted = new Entry[size];
        }

        public void Sort()
        {
            int buckets = 64;
            while (buckets < Count * 2) buckets <<= 1;
            int mask = Mask = buckets - 1;
            if (Start.Length < buckets + 1) Start = new int[buckets + 1];
            Array.Clear(Start, 0, buckets + 1);
            for (int k = 0; k < Count; k++)
            {
                int b = Hash(Raw[k].X, Raw[k].Z) & mask;
                Raw[k].Bucket = b;
                Start[b]++;
            }
            int sum = 0;
            for (int b = 0; b < buckets; b++) { sum += Start[b]; Start[b] = sum; }
            Start[buckets] = sum;
            for (int k = Count - 1; k >= 0; k--) Sorted[--Start[Raw[k].Bucket]] = Raw[k];
        }
    }

    /// <summary>Shapes covering more cells than this are kept on the side list.</summary>
    public const int MaxCellsPerShape = 64;
    private const int Limit = 1 << 20; // keeps cell numbers of far-away shapes in range

    private float _cell = 2f, _inv = 0.5f;
    private readonly Table _active = new(), _passive = new();
    private int[] _seen = new int[256];
    private bool[] _bigActive = new bool[256];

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

    /// <summary>
    /// Files shapes [<paramref name="still"/>, <paramref name="n"/>) (those with a body) and, when
    /// <paramref name="rebuildStill"/>, shapes [0, <paramref name="still"/>) (those without).
    /// </summary>
    public void Build(ShapeBounds[] shapes, int still, int n, float margin, bool rebuildStill)
    {
        if (_seen.Length < n) { _seen = new int[shapes.Length]; _bigActive = new bool[shapes.Length]; rebuildStill = true; }
        if (rebuildStill)
        {
            _passive.Clear();
            for (int i = 0; i < still; i++) File(_passive, shapes, i, margin);
            _passive.Sort();
        }
        _active.Clear();
        for (int i = still; i < n; i++) File(_active, shapes, i, margin);
        _active.Sort();
    }

    private void File(Table t, ShapeBounds[] shapes, int i, float margin)
    {
        ref readonly var s = ref shapes[i];
        _bigActive[i] = false;
        int x0 = Cell(s.Min.X - margin), x1 = Cell(s.Max.X + margin);
        int z0 = Cell(s.Min.Z - margin), z1 = Cell(s.Max.Z + margin);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            t.AddBig(i);
            _bigActive[i] = t == _active;
            return;
        }
        t.Reserve((int)cells);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                t.Raw[t.Count++] = new Entry { Min = s.Min, Max = s.Max, Shape = i, X = x, Z = z, X0 = x0, Z0 = z0 };
    }

    /// <summary>Pairs whose bounds overlap (grown by <paramref name="margin"/>) and that <see cref="PhysicsWorld.MayInteract"/> lets through, each once.</summary>
    public void CollectPairs(ShapeBounds[] shapes, int n, float margin, PairLists pairs, bool[,] ignore)
    {
        pairs.Clear();
        var act = _active.Sorted;
        var pas = _passive.Sorted;
        var pStart = _passive.Start;
        var aStart = _active.Start;
        for (int i = 0; i < _active.Count; i++)
        {
            ref readonly var ei = ref act[i];
            ref readonly var a = ref shapes[ei.Shape];
            int end = aStart[ei.Bucket + 1];
            for (int j = i + 1; j < end; j++)
            {
                ref readonly var ej = ref act[j];
                if (ej.X == ei.X && ej.Z == ei.Z && TouchEntry(ei, ej, margin)) Consider(shapes, a, ei, ej, pairs, ignore);
            }
            int pb = Hash(ei.X, ei.Z) & _passive.Mask;
            int p1 = pStart[pb + 1];
            for (int j = pStart[pb]; j < p1; j++)
            {
                ref readonly var ej = ref pas[j];
                if (ej.X == ei.X && ej.Z == ei.Z && TouchEntry(ei, ej, margin)) Consider(shapes, a, ei, ej, pairs, ignore);
            }
        }
        // Big shapes: a big one with a body meets everything; a big one without meets the shapes with one.
        for (int k = 0; k < _active.BigCount; k++)
        {
            int i = _active.Big[k];
            for (int j = 0; j < n; j++)
            {
                if (j == i || (shapes[j].Body >= 0 && IsBigActive(j) && j < i)) continue;
                if (PhysicsWorld.MayInteract(shapes[i], shapes[j], ignore) && Touch(shapes[i], shapes[j], margin)) pairs.Add(shapes, i, j);
            }
        }
        for (int k = 0; k < _passive.BigCount; k++)
        {
            int i = _passive.Big[k];
            for (int j = 0; j < n; j++)
            {
                if (shapes[j].Body < 0 || IsBigActive(j)) continue; // passive pairs never meet; big active ones did above
                if (PhysicsWorld.MayInteract(shapes[i], shapes[j], ignore) && Touch(shapes[i], shapes[j], margin)) pairs.Add(shapes, i, j);
            }
        }
    }

    private bool IsBigActive(int shape) => _bigActive[shape];

    private static bool TouchEntry(in Entry a, in Entry b, float margin) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
        a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin &&
        a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin;

    private static void Consider(ShapeBounds[] shapes, in ShapeBounds a, in Entry ei, in Entry ej, PairLists pairs, bool[,] ignore)
    {
        // Both sit in every cell their bounds share: report the pair only from the first of those.
        if (Math.Max(ei.X0, ej.X0) != ei.X || Math.Max(ei.Z0, ej.Z0) != ei.Z) return;
        if (!PhysicsWorld.MayInteract(a, shapes[ej.Shape], ignore)) return;
        pairs.Add(shapes, ei.Shape, ej.Shape);
    }

    private static bool Touch(in ShapeBounds a, in ShapeBounds b, float margin) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
        a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin &&
        a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin;
}
