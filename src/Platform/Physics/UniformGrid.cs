using System.Numerics;

namespace Clobbix.Platform;

internal struct ShapePair
{
    public int A, B;
}

/// <summary>Candidate pairs of a step, solid ones and those with a trigger kept apart.</summary>
internal sealed class PairLists
{
    public ShapePair[] Solid = new ShapePair[256];
    public ShapePair[] Trigger = new ShapePair[64];
    public int SolidCount, TriggerCount;

    public void Clear() { SolidCount = 0; TriggerCount = 0; }

    /// <summary>Grows now, while the scene is being set up, so that play finds room.</summary>
    public void Reserve(int solid, int trigger)
    {
        if (Solid.Length < solid) Array.Resize(ref Solid, Math.Max(solid, Solid.Length * 2));
        if (Trigger.Length < trigger) Array.Resize(ref Trigger, Math.Max(trigger, Trigger.Length * 2));
    }

    public void Add(ShapeBounds[] shapes, int a, int b)
    {
        if (shapes[a].Trigger || shapes[b].Trigger) AddTrigger(a, b);
        else AddSolid(a, b);
    }

    public void AddSolid(int a, int b)
    {
        if (SolidCount == Solid.Length) Array.Resize(ref Solid, Solid.Length * 2);
        Solid[SolidCount++] = new ShapePair { A = a, B = b };
    }

    public void AddTrigger(int a, int b)
    {
        if (TriggerCount == Trigger.Length) Array.Resize(ref Trigger, Trigger.Length * 2);
        Trigger[TriggerCount++] = new ShapePair { A = a, B = b };
    }
}

/// <summary>What the broad phase needs of a shape, kept apart from the geometry so the pair search stays in cache.</summary>
internal struct ShapeBounds
{
    public Vector3 Min, Max;
    public int Body;
    public int Layer;
    public bool Trigger, Dynamic;
}

/// <summary>
/// Broad phase: uniform grids over the ground plane (X/Z), hashed into buckets and rebuilt each step
/// with a counting sort, so it allocates nothing once its arrays have grown.
/// <para>Shapes are filed in four tables: with or without a rigid body, solid or trigger. Only the
/// tables that can meet are searched against each other (shapes without a body never meet; a trigger
/// never meets a trigger of a layer its own layer ignores), and within a table an entry's layer is
/// checked before its bounds. Triggers with a body (a bot's wide sensing sphere, weapon areas) sit in
/// a grid of larger cells, so each is filed a few times rather than dozens; the small solid shapes
/// look them up from there. Shapes without a body are filed once when they change.</para>
/// <para>The pairs come out in an order that depends only on the shape table, not on the cells: by the
/// shape that looks, then by the shape found. Changing a cell size changes no result.</para>
/// </summary>
internal sealed class UniformGrid
{
    // Kept small: the table is filed and sorted every step. The layer is here so that it is checked
    // before the shape itself is read.
    private struct Entry
    {
        public int Shape, X, Z;
        public int X0, Z0; // the shape's first cell
        public uint LayerBit;
    }

    /// <summary>Entries of one kind of shape, sorted by bucket.</summary>
    private sealed class Table
    {
        public Entry[] Raw = new Entry[256];
        public Entry[] Sorted = new Entry[256];
        public int[] BucketOf = new int[256];
        public int[] Start = new int[65];
        public int Mask = 63;
        public int Count;
        /// <summary>Every shape of the table, in shape order, filed or not.</summary>
        public int[] Shapes = new int[64];
        public int ShapeCount;
        /// <summary>Shapes covering too many cells to file; every search looks at them.</summary>
        public int[] Big = new int[16];
        public int BigCount;
        /// <summary>The layers of the table's shapes, one bit each.</summary>
        public uint Layers;
        public float Cell = 2f, Inv = 0.5f;
        public readonly int MaxCells;

        public Table(int maxCells) { MaxCells = maxCells; }

        public void SetCell(float size) { Cell = size; Inv = 1f / size; }

        public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * Inv, -Limit, Limit));

        public void Clear() { Count = 0; BigCount = 0; ShapeCount = 0; Layers = 0; }

        public void AddShape(int shape, int layer)
        {
            if (ShapeCount == Shapes.Length) Array.Resize(ref Shapes, Shapes.Length * 2);
            Shapes[ShapeCount++] = shape;
            Layers |= 1u << (layer & 31);
        }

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
            BucketOf = new int[size];
        }

        public void Sort()
        {
            int buckets = 64;
            while (buckets < Count) buckets <<= 1;
            int mask = Mask = buckets - 1;
            if (Start.Length < buckets + 1) Start = new int[buckets + 1];
            Array.Clear(Start, 0, buckets + 1);
            for (int k = 0; k < Count; k++)
            {
                int b = Hash(Raw[k].X, Raw[k].Z) & mask;
                BucketOf[k] = b;
                Start[b]++;
            }
            int sum = 0;
            for (int b = 0; b < buckets; b++) { sum += Start[b]; Start[b] = sum; }
            Start[buckets] = sum;
            for (int k = Count - 1; k >= 0; k--) Sorted[--Start[BucketOf[k]]] = Raw[k];
        }
    }

    /// <summary>Shapes with a body covering more cells than this are kept on their table's side list.</summary>
    public const int MaxCellsPerShape = 64;
    /// <summary>Shapes without a body are filed once, so a long floor strip may cover many cells.</summary>
    public const int MaxCellsPerStillShape = 4096;
    /// <summary>A search covering more cells than this looks at every shape of the table instead.</summary>
    private const int MaxQueryCells = 4096;
    private const int Limit = 1 << 20; // keeps cell numbers of far-away shapes in range

    // Measured with 1000 bots in the stress arena (broad phase alone, CPU median): solid cells of 2 units
    // with triggers in cells of 2, 4 or 8 took 2.7, 0.70 and 0.55 ms; solid cells of 4 with triggers in
    // 4, 8 or 16 took 0.79, 0.50 and 0.51 ms. A 6.5-unit sensing sphere fills 49 cells of 2 units.
    private const float TriggerCellFactor = 2f;
    public const float DefaultCellSize = 4f;

    private float _cell = DefaultCellSize;
    private readonly Table _solid = new(MaxCellsPerShape), _trigger = new(MaxCellsPerShape);
    private readonly Table _stillSolid = new(MaxCellsPerStillShape), _stillTrigger = new(MaxCellsPerStillShape);
    private readonly uint[] _meets = new uint[32];
    private int[] _found = new int[64];
    private int _foundCount;
    private int[] _stamp = new int[256];
    private int _stampValue;
    private bool _refileStill = true;

    public UniformGrid() => CellSize = DefaultCellSize;

    public float CellSize
    {
        get => _cell;
        set
        {
            if (!(value > 0.01f)) throw new ArgumentOutOfRangeException(nameof(value));
            _cell = value;
            _refileStill = true;
            _solid.SetCell(value);
            _stillSolid.SetCell(value);
            _stillTrigger.SetCell(value);
            _trigger.SetCell(value * TriggerCellFactor);
        }
    }

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    /// <summary>
    /// Files shapes [<paramref name="still"/>, <paramref name="n"/>) (those with a body) and, when
    /// <paramref name="rebuildStill"/>, shapes [0, <paramref name="still"/>) (those without).
    /// </summary>
    public void Build(ShapeBounds[] shapes, int still, int n, float margin, bool rebuildStill)
    {
        if (_stamp.Length < n) { _stamp = new int[shapes.Length]; _stampValue = 0; }
        if (rebuildStill || _refileStill)
        {
            _refileStill = false;
            _stillSolid.Clear();
            _stillTrigger.Clear();
            for (int i = 0; i < still; i++) File(shapes[i].Trigger ? _stillTrigger : _stillSolid, shapes, i, margin);
            _stillSolid.Sort();
            _stillTrigger.Sort();
        }
        _solid.Clear();
        _trigger.Clear();
        for (int i = still; i < n; i++) File(shapes[i].Trigger ? _trigger : _solid, shapes, i, margin);
        _solid.Sort();
        _trigger.Sort();
    }

    private static void File(Table t, ShapeBounds[] shapes, int i, float margin)
    {
        ref readonly var s = ref shapes[i];
        t.AddShape(i, s.Layer);
        int x0 = t.CellOf(s.Min.X - margin), x1 = t.CellOf(s.Max.X + margin);
        int z0 = t.CellOf(s.Min.Z - margin), z1 = t.CellOf(s.Max.Z + margin);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > t.MaxCells)
        {
            t.AddBig(i);
            return;
        }
        t.Reserve((int)cells);
        uint bit = 1u << (s.Layer & 31);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                t.Raw[t.Count++] = new Entry { Shape = i, X = x, Z = z, X0 = x0, Z0 = z0, LayerBit = bit };
    }

    /// <summary>
    /// Pairs whose bounds overlap (grown by <paramref name="margin"/>) and that <see cref="PhysicsWorld.MayInteract"/>
    /// lets through, each once: solid pairs first shape with a body and a solid shape; trigger pairs as the
    /// tables meet (a solid shape with a body and a trigger, a trigger with a body and a shape without one,
    /// two triggers with bodies, a trigger without a body and one with).
    /// </summary>
    public void CollectPairs(ShapeBounds[] shapes, int n, float margin, PairLists pairs, bool[,] ignore)
    {
        pairs.Clear();
        for (int a = 0; a < 32; a++)
        {
            uint m = 0;
            for (int b = 0; b < 32; b++) if (!ignore[a, b]) m |= 1u << b;
            _meets[a] = m;
        }
        // Shapes with a solid body look for solid shapes, then for triggers.
        for (int k = 0; k < _solid.ShapeCount; k++)
        {
            int i = _solid.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _solid, margin, ignore, true);
            Search(shapes, i, _stillSolid, margin, ignore, false);
            Emit(i, pairs, trigger: false);
        }
        for (int k = 0; k < _solid.ShapeCount; k++)
        {
            int i = _solid.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _trigger, margin, ignore, false);
            Search(shapes, i, _stillTrigger, margin, ignore, false);
            Emit(i, pairs, trigger: true);
        }
        // Triggers with a body look for each other and for solid shapes without one (a strike meeting an obstacle).
        for (int k = 0; k < _trigger.ShapeCount; k++)
        {
            int i = _trigger.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _trigger, margin, ignore, true);
            Search(shapes, i, _stillSolid, margin, ignore, false);
            Emit(i, pairs, trigger: true);
        }
        // Triggers without a body (pick-ups) look for triggers with one; they are few and small.
        for (int k = 0; k < _stillTrigger.ShapeCount; k++)
        {
            int i = _stillTrigger.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _trigger, margin, ignore, false);
            Emit(i, pairs, trigger: true);
        }
    }

    /// <summary>Adds to the found list the shapes of <paramref name="t"/> that shape <paramref name="i"/> pairs with; in its own table only those after it.</summary>
    private void Search(ShapeBounds[] shapes, int i, Table t, float margin, bool[,] ignore, bool sameTable)
    {
        ref readonly var a = ref shapes[i];
        uint meets = _meets[a.Layer & 31];
        if ((meets & t.Layers) == 0) return; // no layer of the table meets this one
        int x0 = t.CellOf(a.Min.X - margin), x1 = t.CellOf(a.Max.X + margin);
        int z0 = t.CellOf(a.Min.Z - margin), z1 = t.CellOf(a.Max.Z + margin);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells)
        {
            for (int k = 0; k < t.ShapeCount; k++) Consider(shapes, i, a, t.Shapes[k], meets, margin, ignore, sameTable);
            return;
        }
        var sorted = t.Sorted;
        var start = t.Start;
        int mask = t.Mask;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int b = Hash(x, z) & mask;
                int end = start[b + 1];
                for (int k = start[b]; k < end; k++)
                {
                    ref readonly var e = ref sorted[k];
                    if ((meets & e.LayerBit) == 0 || e.X != x || e.Z != z) continue;
                    // Both sit in every cell their bounds share: take the pair only in the first of those.
                    if (Math.Max(x0, e.X0) != x || Math.Max(z0, e.Z0) != z) continue;
                    if (sameTable && e.Shape <= i) continue;
                    ref readonly var other = ref shapes[e.Shape];
                    if (!Touch(a, other, margin) || !PhysicsWorld.MayInteract(a, other, ignore)) continue;
                    Found(e.Shape);
                }
            }
        }
        for (int k = 0; k < t.BigCount; k++) Consider(shapes, i, a, t.Big[k], meets, margin, ignore, sameTable);
    }

    private void Consider(ShapeBounds[] shapes, int i, in ShapeBounds a, int j, uint meets, float margin, bool[,] ignore, bool sameTable)
    {
        if (sameTable && j <= i) return;
        ref readonly var b = ref shapes[j];
        if ((meets & (1u << (b.Layer & 31))) == 0) return;
        if (!Touch(a, b, margin) || !PhysicsWorld.MayInteract(a, b, ignore)) return;
        Found(j);
    }

    private void Found(int j)
    {
        if (_foundCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
        _found[_foundCount++] = j;
    }

    // The shapes one shape found, in shape order, as pairs with it first.
    private void Emit(int i, PairLists pairs, bool trigger)
    {
        int n = _foundCount;
        if (n == 0) return;
        var f = _found;
        if (n > 24) Array.Sort(f, 0, n);
        else
        {
            for (int k = 1; k < n; k++)
            {
                int v = f[k], m = k - 1;
                while (m >= 0 && f[m] > v) { f[m + 1] = f[m]; m--; }
                f[m + 1] = v;
            }
        }
        if (trigger) for (int k = 0; k < n; k++) pairs.AddTrigger(i, f[k]);
        else for (int k = 0; k < n; k++) pairs.AddSolid(i, f[k]);
    }

    public static bool Touch(in ShapeBounds a, in ShapeBounds b, float margin) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
        a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin &&
        a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin;

    // ---------------- queries ----------------

    /// <summary>Starts a query: each shape is visited at most once until the next call.</summary>
    public void BeginVisit()
    {
        if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); _stampValue = 1; }
    }

    /// <summary>Adds to <paramref name="found"/> the shapes of the cells under the bounds, and the big ones.</summary>
    public void Gather(Vector3 min, Vector3 max, ref int[] found, ref int count)
    {
        Gather(_solid, min, max, ref found, ref count);
        Gather(_stillSolid, min, max, ref found, ref count);
        Gather(_trigger, min, max, ref found, ref count);
        Gather(_stillTrigger, min, max, ref found, ref count);
    }

    private void Gather(Table t, Vector3 min, Vector3 max, ref int[] found, ref int count)
    {
        int x0 = t.CellOf(min.X), x1 = t.CellOf(max.X), z0 = t.CellOf(min.Z), z1 = t.CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells)
        {
            // A huge query: every shape is a candidate.
            for (int k = 0; k < t.ShapeCount; k++) Push(t.Shapes[k], ref found, ref count);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++) GatherCell(t, x, z, ref found, ref count);
        for (int k = 0; k < t.BigCount; k++) Push(t.Big[k], ref found, ref count);
    }

    private void GatherCell(Table t, int x, int z, ref int[] found, ref int count)
    {
        int b = Hash(x, z) & t.Mask;
        for (int k = t.Start[b]; k < t.Start[b + 1]; k++)
        {
            ref readonly var e = ref t.Sorted[k];
            if (e.X == x && e.Z == z) Push(e.Shape, ref found, ref count);
        }
    }

    private void Push(int shape, ref int[] found, ref int count)
    {
        if (_stamp[shape] == _stampValue) return;
        _stamp[shape] = _stampValue;
        if (count == found.Length) Array.Resize(ref found, found.Length * 2);
        found[count++] = shape;
    }

    /// <summary>
    /// Adds the solid shapes of the cells the segment crosses (X/Z walk), nearest cells first, and the big
    /// ones: lines pass through triggers, so the trigger tables are not looked at.
    /// </summary>
    public void GatherSolidSegment(Vector3 a, Vector3 b, ref int[] found, ref int count)
    {
        var t = _solid;
        int x = t.CellOf(a.X), z = t.CellOf(a.Z);
        int xe = t.CellOf(b.X), ze = t.CellOf(b.Z);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? _cell / MathF.Abs(dx) : float.MaxValue;
        float tdz = sz != 0 ? _cell / MathF.Abs(dz) : float.MaxValue;
        float tx = sx > 0 ? ((x + 1) * _cell - a.X) / dx : sx < 0 ? (x * _cell - a.X) / dx : float.MaxValue;
        float tz = sz > 0 ? ((z + 1) * _cell - a.Z) / dz : sz < 0 ? (z * _cell - a.Z) / dz : float.MaxValue;
        int guard = Math.Abs(xe - x) + Math.Abs(ze - z) + 2;
        for (int step = 0; step < guard; step++)
        {
            GatherCell(_solid, x, z, ref found, ref count);
            GatherCell(_stillSolid, x, z, ref found, ref count);
            if (x == xe && z == ze) break;
            if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
        for (int k = 0; k < _solid.BigCount; k++) Push(_solid.Big[k], ref found, ref count);
        for (int k = 0; k < _stillSolid.BigCount; k++) Push(_stillSolid.Big[k], ref found, ref count);
    }
}
