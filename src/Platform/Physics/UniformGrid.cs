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
/// Broad phase: uniform grids over the ground plane (X/Z), rebuilt each step with a counting sort, so it
/// allocates nothing once its arrays have grown.
/// <para>Shapes are filed in four tables: with or without a rigid body, solid or trigger. Only the
/// tables that can meet are searched against each other (shapes without a body never meet; a trigger
/// never meets a trigger of a layer its own layer ignores), and within a table an entry's layer is
/// checked before its bounds. Each table's cells are sized from its own shapes when the shapes without
/// a body are filed: the small solid ones (characters, tiles) in cells about their own size, the
/// triggers with a body (a bot's wide sensing sphere, weapon areas) in coarser ones, so each is filed a
/// few times rather than dozens. Shapes without a body are filed once when they change, in a dense grid
/// whose entries carry their bounds, so a search reads one run of memory per cell.</para>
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

    /// <summary>Entries of one kind of shape with a body, sorted by bucket.</summary>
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

        public void ReserveShapes(int count)
        {
            if (Shapes.Length < count) Array.Resize(ref Shapes, Math.Max(count, Shapes.Length * 2));
        }

        /// <summary>Room for <paramref name="more"/> entries beyond those filed; when it must grow, to <paramref name="spare"/> at least.</summary>
        public void Reserve(int more, int spare = 0)
        {
            if (Count + more <= Raw.Length) return;
            int size = Math.Max(Math.Max(Raw.Length * 2, Count + more), spare);
            Array.Resize(ref Raw, size);
            Sorted = new Entry[size];
            BucketOf = new int[size];
            int buckets = 64;
            while (buckets < size) buckets <<= 1;
            if (Start.Length < buckets + 1) Start = new int[buckets + 1];
        }

        public void File(ShapeBounds[] shapes, int i, float margin)
        {
            ref readonly var s = ref shapes[i];
            AddShape(i, s.Layer);
            int x0 = CellOf(s.Min.X - margin), x1 = CellOf(s.Max.X + margin);
            int z0 = CellOf(s.Min.Z - margin), z1 = CellOf(s.Max.Z + margin);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerShape)
            {
                AddBig(i);
                return;
            }
            Reserve((int)cells);
            uint bit = 1u << (s.Layer & 31);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    Raw[Count++] = new Entry { Shape = i, X = x, Z = z, X0 = x0, Z0 = z0, LayerBit = bit };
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

    // An entry of a shape without a body: filed once, so it can carry the shape's bounds.
    private struct StillEntry
    {
        public Vector3 Min, Max;
        public int Shape;
        public int X0, Z0; // the shape's first cell
        public uint LayerBit;
    }

    /// <summary>Shapes without a body in a dense grid over their cells: a cell's entries lie together.</summary>
    private sealed class StillTable
    {
        public StillEntry[] Entries = new StillEntry[256];
        private int[] _cellOf = new int[256]; // while filing: the cell of each entry
        public int[] Start = new int[2];
        public int Count;
        /// <summary>First cell and number of cells along X and Z; a cell outside holds nothing.</summary>
        public int X0, Z0, Nx, Nz;
        public int[] Shapes = new int[64];
        public int ShapeCount;
        public int[] Big = new int[16];
        public int BigCount;
        public uint Layers;
        public float Cell = 2f, Inv = 0.5f;

        public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * Inv, -Limit, Limit));

        public void Rebuild(ShapeBounds[] shapes, int still, bool trigger, float cell, float margin)
        {
            ShapeCount = 0; BigCount = 0; Count = 0; Layers = 0;
            for (int i = 0; i < still; i++)
            {
                if (shapes[i].Trigger != trigger) continue;
                if (ShapeCount == Shapes.Length) Array.Resize(ref Shapes, Shapes.Length * 2);
                Shapes[ShapeCount++] = i;
                Layers |= 1u << (shapes[i].Layer & 31);
            }
            // A dense grid over far-apart shapes would be mostly empty: its cells grow until it is of a sensible size.
            while (true)
            {
                Cell = cell;
                Inv = 1f / cell;
                int xa = int.MaxValue, xb = int.MinValue, za = int.MaxValue, zb = int.MinValue;
                long entries = 0;
                for (int k = 0; k < ShapeCount; k++)
                {
                    ref readonly var s = ref shapes[Shapes[k]];
                    int x0 = CellOf(s.Min.X - margin), x1 = CellOf(s.Max.X + margin);
                    int z0 = CellOf(s.Min.Z - margin), z1 = CellOf(s.Max.Z + margin);
                    long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                    if (cells > MaxCellsPerStillShape) continue;
                    entries += cells;
                    xa = Math.Min(xa, x0); xb = Math.Max(xb, x1);
                    za = Math.Min(za, z0); zb = Math.Max(zb, z1);
                }
                if (xa > xb) { X0 = Z0 = 0; Nx = Nz = 0; break; }
                long grid = (long)(xb - xa + 1) * (zb - za + 1);
                if (grid > MaxStillGridCells && cell < MaxStillCell) { cell *= 2; continue; }
                X0 = xa; Z0 = za; Nx = xb - xa + 1; Nz = zb - za + 1;
                if (Entries.Length < entries)
                {
                    // With room to spare: pick-ups come and go in play.
                    long size = Math.Max(entries, 2L * Entries.Length);
                    Entries = new StillEntry[size];
                    _cellOf = new int[size];
                }
                break;
            }
            int gridCells = Nx * Nz;
            if (Start.Length < gridCells + 1) Start = new int[Math.Max(gridCells + 1, 2 * Start.Length)];
            Array.Clear(Start, 0, gridCells + 1);
            var raw = Entries;
            for (int k = 0; k < ShapeCount; k++)
            {
                int i = Shapes[k];
                ref readonly var s = ref shapes[i];
                int x0 = CellOf(s.Min.X - margin), x1 = CellOf(s.Max.X + margin);
                int z0 = CellOf(s.Min.Z - margin), z1 = CellOf(s.Max.Z + margin);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerStillShape)
                {
                    if (BigCount == Big.Length) Array.Resize(ref Big, Big.Length * 2);
                    Big[BigCount++] = i;
                    continue;
                }
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int c = (x - X0) * Nz + (z - Z0);
                        _cellOf[Count++] = c;
                        Start[c]++;
                    }
            }
            int sum = 0;
            for (int c = 0; c < gridCells; c++) { sum += Start[c]; Start[c] = sum; }
            Start[gridCells] = sum;
            // Filled from the back so that each cell keeps its entries in shape order.
            int e = Count;
            for (int k = ShapeCount - 1; k >= 0; k--)
            {
                int i = Shapes[k];
                ref readonly var s = ref shapes[i];
                int x0 = CellOf(s.Min.X - margin), x1 = CellOf(s.Max.X + margin);
                int z0 = CellOf(s.Min.Z - margin), z1 = CellOf(s.Max.Z + margin);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerStillShape) continue;
                uint bit = 1u << (s.Layer & 31);
                int n = (x1 - x0 + 1) * (z1 - z0 + 1);
                e -= n;
                for (int q = n - 1; q >= 0; q--)
                    raw[--Start[_cellOf[e + q]]] = new StillEntry { Min = s.Min, Max = s.Max, Shape = i, X0 = x0, Z0 = z0, LayerBit = bit };
            }
        }

        public void ReserveCells(int cells)
        {
            if (cells <= MaxStillGridCells && Start.Length < cells + 1) Start = new int[cells + 1];
        }

        /// <summary>The entries of cell (x, z): [start, end), empty outside the grid.</summary>
        public void Range(int x, int z, out int start, out int end)
        {
            int dx = x - X0, dz = z - Z0;
            if ((uint)dx >= (uint)Nx || (uint)dz >= (uint)Nz) { start = end = 0; return; }
            int c = dx * Nz + dz;
            start = Start[c];
            end = Start[c + 1];
        }
    }

    /// <summary>Shapes with a body covering more cells than this are kept on their table's side list.</summary>
    public const int MaxCellsPerShape = 64;
    /// <summary>Shapes without a body are filed once, so a long floor strip may cover many cells.</summary>
    public const int MaxCellsPerStillShape = 4096;
    /// <summary>A search covering more cells than this looks at every shape of the table instead.</summary>
    private const int MaxQueryCells = 4096;
    private const int MaxStillGridCells = 1 << 20;
    private const float MaxStillCell = 1 << 16;
    private const int Limit = 1 << 20; // keeps cell numbers of far-away shapes in range

    // Measured with 1000 bots in the stress arena and with the engine's crowd of 1000 characters on 2,500 tiles
    // (broad phase alone): characters and tiles in cells of 2 units, triggers with a body in cells about their
    // own average size (8 for bots with 13-unit sensing spheres and 3-unit weapon areas).
    private const float MinCell = 2f, MaxCell = 64f;
    private const float TriggerCellFactor = 2f;

    private float _fixedCell; // 0: each table's cell chosen from its shapes
    private readonly Table _solid = new(), _trigger = new();
    private readonly StillTable _stillSolid = new(), _stillTrigger = new();
    private readonly uint[] _meets = new uint[32];
    private int[] _found = new int[64];
    private int _foundCount;
    private int[] _stamp = new int[256];
    private int _stampValue;
    private bool _refileStill = true;

    /// <summary>One cell size for every table (triggers with a body get cells twice as wide); 0, the default, sizes each from its shapes. Changes no result, only the cost.</summary>
    public float CellSize
    {
        get => _fixedCell;
        set
        {
            if (!(value == 0 || value > 0.01f)) throw new ArgumentOutOfRangeException(nameof(value));
            _fixedCell = value;
            _refileStill = true;
        }
    }

    /// <summary>The cell sizes in use: solid shapes (with a body or without), triggers with a body, triggers without.</summary>
    public (float Solid, float Trigger, float StillTrigger) CellSizes => (_solid.Cell, _trigger.Cell, _stillTrigger.Cell);

    public float StillSolidCellSize => _stillSolid.Cell;

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    /// <summary>
    /// Files shapes [<paramref name="still"/>, <paramref name="n"/>) (those with a body) and, when they changed,
    /// the solid ones and the triggers of shapes [0, <paramref name="still"/>) (those without). After the set of
    /// shapes with a body changed (<paramref name="toCome"/> not negative: that many small ones are still to
    /// join), the tables make room for them at once.
    /// </summary>
    public void Build(ShapeBounds[] shapes, int still, int n, float margin, bool stillSolidChanged, bool stillTriggerChanged, int toCome)
    {
        if (_stamp.Length < n) { _stamp = new int[shapes.Length]; _stampValue = 0; }
        if (stillSolidChanged || _refileStill)
        {
            // The cells are chosen again with the floor: the solid shapes with a body and those without share them.
            ChooseCells(shapes, still, n, margin);
            _stillSolid.Rebuild(shapes, still, trigger: false, _solid.Cell, margin);
            // Pick-ups lie on the floor: room for a grid of the floor's size, so that they come and go in play
            // without its table growing.
            _stillTrigger.ReserveCells(_stillSolid.Nx * _stillSolid.Nz);
            toCome = Math.Max(toCome, 0);
        }
        if (stillTriggerChanged || stillSolidChanged || _refileStill) _stillTrigger.Rebuild(shapes, still, trigger: true, _stillTrigger.Cell, margin);
        _refileStill = false;
        _solid.Clear();
        _trigger.Clear();
        if (toCome >= 0) ReserveMoving(shapes, still, n, margin, toCome);
        for (int i = still; i < n; i++) (shapes[i].Trigger ? _trigger : _solid).File(shapes, i, margin);
        _solid.Sort();
        _trigger.Sort();
    }

    // Solid shapes with a body and those without share a cell size (so a search and a line walk both in one
    // pass): the size of the shapes with a body. Triggers without a body are looked up by those same shapes.
    private void ChooseCells(ShapeBounds[] shapes, int still, int n, float margin)
    {
        if (_fixedCell > 0)
        {
            _solid.SetCell(_fixedCell);
            _trigger.SetCell(_fixedCell * TriggerCellFactor);
            _stillTrigger.Cell = _fixedCell;
            return;
        }
        double solidSum = 0, triggerSum = 0;
        int solids = 0, triggers = 0;
        for (int i = still; i < n; i++)
        {
            ref readonly var s = ref shapes[i];
            float size = MathF.Max(s.Max.X - s.Min.X, s.Max.Z - s.Min.Z) + 2 * margin;
            if (!(size < MaxCell)) size = MaxCell; // a huge one goes on the side list anyway
            if (s.Trigger) { triggerSum += size; triggers++; }
            else { solidSum += size; solids++; }
        }
        float solid = Fit(solids > 0 ? (float)(solidSum / solids) : MinCell, MinCell);
        _solid.SetCell(solid);
        _trigger.SetCell(Fit(triggers > 0 ? (float)(triggerSum / triggers) : solid, solid));
        _stillTrigger.Cell = solid;
    }

    // The most cells each shape with a body can cover wherever it goes, turned any way (its width grows to
    // 1.5 times at most for the flat areas turning with a character), so that a crowd moving about in play
    // finds the room made already.
    private void ReserveMoving(ShapeBounds[] shapes, int still, int n, float margin, int toCome)
    {
        long solid = 4L * toCome, trigger = 0;
        for (int i = still; i < n; i++)
        {
            ref readonly var s = ref shapes[i];
            var t = s.Trigger ? _trigger : _solid;
            float w = 1.5f * (MathF.Max(s.Max.X - s.Min.X, s.Max.Z - s.Min.Z) + 2 * margin);
            float across = MathF.Min(w * t.Inv, MaxCellsPerShape);
            long cells = Math.Min(MaxCellsPerShape, (long)MathF.Pow(MathF.Ceiling(across) + 1, 2));
            if (s.Trigger) trigger += cells; else solid += cells;
        }
        _solid.Reserve((int)Math.Min(solid, int.MaxValue / 4));
        // Triggers join in play that no table can see coming (a weapon's strike area shows only while it
        // strikes, a weapon picked up brings its own): room for three times those there.
        _trigger.Reserve((int)Math.Min(trigger, int.MaxValue / 4), spare: (int)Math.Min(3 * trigger, int.MaxValue / 4));
        _solid.ReserveShapes(n - still + toCome);
        _trigger.ReserveShapes(2 * (n - still));
    }

    // The power of two at or above the size, within [min, MaxCell].
    private static float Fit(float size, float min)
    {
        float c = min;
        while (c < size && c < MaxCell) c *= 2;
        return c;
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
            SearchSolids(shapes, i, margin, ignore);
            Emit(i, pairs, trigger: false);
        }
        for (int k = 0; k < _solid.ShapeCount; k++)
        {
            int i = _solid.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _trigger, margin, ignore, false);
            Search(shapes, i, _stillTrigger, margin, ignore);
            Emit(i, pairs, trigger: true);
        }
        // Triggers with a body look for each other and for solid shapes without one (a strike meeting an obstacle).
        for (int k = 0; k < _trigger.ShapeCount; k++)
        {
            int i = _trigger.Shapes[k];
            _foundCount = 0;
            Search(shapes, i, _trigger, margin, ignore, true);
            Search(shapes, i, _stillSolid, margin, ignore);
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

    // A solid shape with a body against the other solid ones with a body (those after it) and those without,
    // both tables walked in one pass when their cells are alike.
    private void SearchSolids(ShapeBounds[] shapes, int i, float margin, bool[,] ignore)
    {
        var t = _solid;
        var st = _stillSolid;
        ref readonly var a = ref shapes[i];
        uint meets = _meets[a.Layer & 31];
        bool moving = (meets & t.Layers) != 0;
        // A solid pair needs a body that is not kinematic: one that is meets nothing without a body.
        bool still = a.Dynamic && (meets & st.Layers) != 0;
        if (st.Cell != t.Cell || !moving || !still)
        {
            if (moving) Search(shapes, i, t, margin, ignore, true);
            if (still) Search(shapes, i, st, margin, ignore);
            return;
        }
        int x0 = t.CellOf(a.Min.X - margin), x1 = t.CellOf(a.Max.X + margin);
        int z0 = t.CellOf(a.Min.Z - margin), z1 = t.CellOf(a.Max.Z + margin);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells)
        {
            Search(shapes, i, t, margin, ignore, true);
            Search(shapes, i, st, margin, ignore);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                SearchCell(shapes, i, a, t, x, z, x0, z0, meets, margin, ignore, true);
                SearchStillCell(i, a, st, x, z, x0, z0, meets, margin);
            }
        }
        for (int k = 0; k < t.BigCount; k++) Consider(shapes, i, a, t.Big[k], meets, margin, ignore, true);
        for (int k = 0; k < st.BigCount; k++) Consider(shapes, i, a, st.Big[k], meets, margin, ignore, false);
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
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                SearchCell(shapes, i, a, t, x, z, x0, z0, meets, margin, ignore, sameTable);
        for (int k = 0; k < t.BigCount; k++) Consider(shapes, i, a, t.Big[k], meets, margin, ignore, sameTable);
    }

    private void SearchCell(ShapeBounds[] shapes, int i, in ShapeBounds a, Table t, int x, int z, int x0, int z0, uint meets, float margin, bool[,] ignore, bool sameTable)
    {
        var sorted = t.Sorted;
        int b = Hash(x, z) & t.Mask;
        int end = t.Start[b + 1];
        for (int k = t.Start[b]; k < end; k++)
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

    /// <summary>Adds to the found list the shapes without a body in <paramref name="t"/> that shape <paramref name="i"/> (one with a body) pairs with.</summary>
    private void Search(ShapeBounds[] shapes, int i, StillTable t, float margin)
    {
        ref readonly var a = ref shapes[i];
        uint meets = _meets[a.Layer & 31];
        if ((meets & t.Layers) == 0) return;
        int x0 = t.CellOf(a.Min.X - margin), x1 = t.CellOf(a.Max.X + margin);
        int z0 = t.CellOf(a.Min.Z - margin), z1 = t.CellOf(a.Max.Z + margin);
        // Only the cells of the grid hold anything.
        int xa = Math.Max(x0, t.X0), xb = Math.Min(x1, t.X0 + t.Nx - 1);
        int za = Math.Max(z0, t.Z0), zb = Math.Min(z1, t.Z0 + t.Nz - 1);
        for (int x = xa; x <= xb; x++)
            for (int z = za; z <= zb; z++)
                SearchStillCell(i, a, t, x, z, x0, z0, meets, margin);
        for (int k = 0; k < t.BigCount; k++) Consider(shapes, i, a, t.Big[k], meets, margin, null, false);
    }

    private void Search(ShapeBounds[] shapes, int i, StillTable t, float margin, bool[,] ignore)
    {
        ref readonly var a = ref shapes[i];
        // A solid pair needs a body that is not kinematic; a pair with a trigger needs a body, which this one has.
        if (!a.Trigger && !a.Dynamic && t == _stillSolid) return;
        Search(shapes, i, t, margin);
    }

    // Shapes without a body meet any shape with one that the layers let through (see PhysicsWorld.MayInteract),
    // given the caller's check that a solid pair has a dynamic side: only layers and bounds are tested here.
    private void SearchStillCell(int i, in ShapeBounds a, StillTable t, int x, int z, int x0, int z0, uint meets, float margin)
    {
        t.Range(x, z, out int k, out int end);
        var entries = t.Entries;
        for (; k < end; k++)
        {
            ref readonly var e = ref entries[k];
            if ((meets & e.LayerBit) == 0) continue;
            if (Math.Max(x0, e.X0) != x || Math.Max(z0, e.Z0) != z) continue;
            if (a.Min.X <= e.Max.X + margin && e.Min.X <= a.Max.X + margin &&
                a.Min.Z <= e.Max.Z + margin && e.Min.Z <= a.Max.Z + margin &&
                a.Min.Y <= e.Max.Y + margin && e.Min.Y <= a.Max.Y + margin)
                Found(e.Shape);
        }
    }

    private void Consider(ShapeBounds[] shapes, int i, in ShapeBounds a, int j, uint meets, float margin, bool[,]? ignore, bool sameTable)
    {
        if (sameTable && j <= i) return;
        ref readonly var b = ref shapes[j];
        if ((meets & (1u << (b.Layer & 31))) == 0) return;
        if (!Touch(a, b, margin) || (ignore != null && !PhysicsWorld.MayInteract(a, b, ignore))) return;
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

    private void Gather(StillTable t, Vector3 min, Vector3 max, ref int[] found, ref int count)
    {
        int x0 = Math.Max(t.CellOf(min.X), t.X0), x1 = Math.Min(t.CellOf(max.X), t.X0 + t.Nx - 1);
        int z0 = Math.Max(t.CellOf(min.Z), t.Z0), z1 = Math.Min(t.CellOf(max.Z), t.Z0 + t.Nz - 1);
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

    private void GatherCell(StillTable t, int x, int z, ref int[] found, ref int count)
    {
        t.Range(x, z, out int k, out int end);
        for (; k < end; k++) Push(t.Entries[k].Shape, ref found, ref count);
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
    /// ones: lines pass through triggers, so the trigger tables are not looked at. Where the two solid tables
    /// have cells of one size (always, but in a world so spread out that the still one needed larger cells),
    /// each cell gives the shapes with a body, then those without.
    /// </summary>
    public void GatherSolidSegment(Vector3 a, Vector3 b, ref int[] found, ref int count)
    {
        bool shared = _stillSolid.Cell == _solid.Cell;
        Walk(a, b, _solid.Cell, shared, ref found, ref count, stillOnly: false);
        if (!shared) Walk(a, b, _stillSolid.Cell, false, ref found, ref count, stillOnly: true);
        for (int k = 0; k < _solid.BigCount; k++) Push(_solid.Big[k], ref found, ref count);
        for (int k = 0; k < _stillSolid.BigCount; k++) Push(_stillSolid.Big[k], ref found, ref count);
    }

    private void Walk(Vector3 a, Vector3 b, float cell, bool both, ref int[] found, ref int count, bool stillOnly)
    {
        float inv = 1f / cell;
        int x = CellOf(a.X, inv), z = CellOf(a.Z, inv);
        int xe = CellOf(b.X, inv), ze = CellOf(b.Z, inv);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? cell / MathF.Abs(dx) : float.MaxValue;
        float tdz = sz != 0 ? cell / MathF.Abs(dz) : float.MaxValue;
        float tx = sx > 0 ? ((x + 1) * cell - a.X) / dx : sx < 0 ? (x * cell - a.X) / dx : float.MaxValue;
        float tz = sz > 0 ? ((z + 1) * cell - a.Z) / dz : sz < 0 ? (z * cell - a.Z) / dz : float.MaxValue;
        int guard = Math.Abs(xe - x) + Math.Abs(ze - z) + 2;
        for (int step = 0; step < guard; step++)
        {
            if (!stillOnly) GatherCell(_solid, x, z, ref found, ref count);
            if (both || stillOnly) GatherCell(_stillSolid, x, z, ref found, ref count);
            if (x == xe && z == ze) break;
            if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
    }

    private static int CellOf(float v, float inv) => (int)MathF.Floor(Math.Clamp(v * inv, -Limit, Limit));
}
