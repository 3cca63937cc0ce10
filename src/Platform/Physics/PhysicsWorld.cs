using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Physics of one world. Each fixed step (<see cref="Step"/>): integrate the bodies that are not
/// kinematic, find candidate pairs in a uniform grid, push dynamic shapes out of what they touch,
/// then report trigger overlaps that began or ended and solid contacts that began.
/// <para>Rules the game's behaviours rely on: a pair reports only if at least one of the
/// two has a rigid body (kinematic counts); solid contacts need a body that is not kinematic; colliders
/// under the same body never meet; triggers never push; flat shapes are always overlap-only; layers
/// that ignore each other meet in nothing. Callbacks go to the behaviours on each collider's own object.
/// A collider that is destroyed or disabled while it overlaps leaves quietly: no exit is reported.</para>
/// <para>Queries (<see cref="Linecast"/>, <see cref="OverlapSphere"/>) see the world as the last step
/// left it, plus colliders that joined since.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly bool[,] _ignore = new bool[32, 32];
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId;

    // Step tables, reused from step to step.
    private Rigidbody[] _bodyTable = new Rigidbody[16];
    private Vector3[] _push = new Vector3[16];
    private Vector3[] _shove = new Vector3[16];
    private int _bodyCount;
    private readonly PairLists _pairs = new();
    private int[] _touching = new int[256];
    private readonly UniformGrid _grid = new();
    private bool _queryStale = true;

    /// <summary>Gap under which solid shapes count as touching (for contact reports).</summary>
    public const float ContactSkin = 0.01f;

    // A solid pair closer than this is followed through all of the step's passes; bodies shove each
    // other by less than it per step, so a crowd cannot drive one into a wall the step has not seen.
    private const float SolverReach = 0.05f;
    private const float MaxShove = 0.04f;

    internal PhysicsWorld(World world) { World = world; }

    public World World { get; }

    public int ColliderCount => _colliders.Count - _colliderGaps;
    public int BodyCount => _bodies.Count - _bodyGaps;

    private int _colliderGaps, _bodyGaps;

    /// <summary>Closes the gaps left by colliders and bodies that left, keeping the order of the rest.</summary>
    private void CloseGaps()
    {
        if (_colliderGaps > 0) { Close(_colliders); _colliderGaps = 0; }
        if (_bodyGaps > 0) { Close(_bodies); _bodyGaps = 0; }
    }

    private static void Close<T>(List<T> list) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item == null) continue;
            list[w] = item;
            if (item is Collider c) c.PhysicsSlot = w;
            else if (item is Rigidbody b) b.PhysicsSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// Side of every broad-phase cell (triggers with a body use cells twice as wide); 0, the default, sizes each
    /// kind of shape's cells from the shapes themselves when the shapes without a body are filed. Changes no
    /// result, only the cost.
    /// </summary>
    public float CellSize { get => _grid.CellSize; set => _grid.CellSize = value; }

    /// <summary>The cells the broad phase uses now: solid shapes, triggers with a body, triggers without one.</summary>
    internal (float Solid, float Trigger, float StillTrigger) CellSizes => _grid.CellSizes;

    /// <summary>The cells of the solid shapes without a body: those of the others with a body unless spread too far for that.</summary>
    internal float StillSolidCellSize => _grid.StillSolidCellSize;

    /// <summary>Passes over the contacts per step; more settles piles better.</summary>
    public int SolverIterations { get; set; } = 2;

    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Layers that ignore each other meet in nothing in this world.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        _ignore[a & 31, b & 31] = ignore;
        _ignore[b & 31, a & 31] = ignore;
    }

    public bool LayersCollide(int a, int b) => !_ignore[a & 31, b & 31];

    internal void SetCollider(Collider c, bool live)
    {
        if (live)
        {
            if (c.PhysicsSlot >= 0) return;
            c.PhysicsSlot = _colliders.Count;
            c.PhysicsId = ++_nextId;
            _colliders.Add(c);
            _queryStale = true;
            _stillDirty = true;
        }
        else
        {
            if (c.PhysicsSlot < 0) return;
            // The list keeps the order colliders came in: the order contacts are solved and reported in
            // then depends on what is in the world, not on what left it before (a replayed match plays alike).
            // The gap is closed before the list is next read, in one pass however many left.
            _colliders[c.PhysicsSlot] = null!;
            _colliderGaps++;
            c.PhysicsSlot = -1;
            _stillDirty = true;
        }
    }

    internal void SetBody(Rigidbody b, bool live)
    {
        if (live)
        {
            if (b.PhysicsSlot >= 0) return;
            b.PhysicsSlot = _bodies.Count;
            _bodies.Add(b);
            _stillDirty = true;
        }
        else
        {
            if (b.PhysicsSlot < 0) return;
            _bodies[b.PhysicsSlot] = null!; // in order, as the colliders above
            _bodyGaps++;
            b.PhysicsSlot = -1;
            b.StepIndex = -1;
            _stillDirty = true;
        }
    }

    /// <summary>True when the pair could produce a contact or a trigger report.</summary>
    internal static bool MayInteract(in ShapeBounds a, in ShapeBounds b, bool[,] ignore)
    {
        if (a.Body >= 0 && a.Body == b.Body) return false; // parts of one body
        if (a.Trigger || b.Trigger)
        {
            if (a.Body < 0 && b.Body < 0) return false;
        }
        else if (!a.Dynamic && !b.Dynamic) return false;
        return !ignore[a.Layer & 31, b.Layer & 31];
    }

    // What tests and benchmarks read of the last step's broad phase.
    internal ShapeBounds[] StepBounds => _bounds;
    internal int StepShapeCount => _shapeCount;
    internal int StepStillCount => _stillCount;
    internal bool[,] LayerIgnore => _ignore;
    internal PairLists StepPairs => _pairs;

    /// <summary>The broad phase alone, again, on the shapes the last step left (the pairs land in <see cref="StepPairs"/>).</summary>
    internal void RunBroadPhase()
    {
        _grid.Build(_bounds, _stillCount, _shapeCount, SolverReach, false, false, -1);
        _grid.CollectPairs(_bounds, _shapeCount, SolverReach, _pairs, _ignore);
    }

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        CloseGaps();
        TakeBodies();
        Integrate(dt);
        BuildShapes();
        _grid.Build(_bounds, _stillCount, _shapeCount, SolverReach, _stillSolidGridDirty, _stillTriggerGridDirty, _movingSetChanged ? BodiesToCome : -1);
        _stillSolidGridDirty = _stillTriggerGridDirty = false;
        _movingSetChanged = false;
        _grid.CollectPairs(_bounds, _shapeCount, SolverReach, _pairs, _ignore);
        Solve();
        ApplyPushes();
        FindOverlaps();
        _queryStale = false;
        Report();
    }

    /// <summary>Makes room now for <paramref name="more"/> bodies beyond those in the world, so that they join in play without the step's tables growing.</summary>
    internal void ReserveBodies(int more)
    {
        int n = _bodies.Count + Math.Max(0, more);
        _bodies.EnsureCapacity(n);
        GrowBodyTables(n);
        _reservedBodies = Math.Max(_reservedBodies, n);
        _movingSetChanged = true;
    }

    // Bodies announced to join in play (a level's coin pool): the broad phase keeps room for a small shape each.
    private int _reservedBodies;
    private int BodiesToCome => Math.Max(0, _reservedBodies - _bodies.Count);

    private void GrowBodyTables(int count)
    {
        if (_bodyTable.Length >= count) return;
        int size = Math.Max(_bodyTable.Length * 2, count);
        _bodyTable = new Rigidbody[size];
        _push = new Vector3[size];
        _shove = new Vector3[size];
    }

    private void TakeBodies()
    {
        _bodyCount = _bodies.Count;
        GrowBodyTables(_bodyCount);
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            _bodyTable[i] = b;
            b.StepIndex = i;
            _push[i] = Vector3.Zero;
            _shove[i] = Vector3.Zero;
        }
    }

    private void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodyTable[i];
            if (b.isKinematic) continue;
            var v = b.velocity;
            if (b.useGravity) v += g * dt;
            if (b.drag > 0) v *= MathF.Max(0f, 1f - b.drag * dt);
            if (b.freezePositionY) v.Y = 0;
            b.velocity = v;
            var t = b.transform;
            if (v != Vector3.Zero) t.position += v * dt;
            var w = b.angularVelocity;
            if (!b.freezeRotation && w != Vector3.Zero)
            {
                float angle = w.Length() * dt;
                t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * t.rotation);
            }
        }
    }

    private Vector3 Offset(in Shape s) => s.Dynamic ? _push[s.Body] : Vector3.Zero;

    private void Solve()
    {
        _contactNow.Clear();
        _events.Clear();
        var pairs = _pairs.Solid;
        int count = _pairs.SolidCount;
        if (_touching.Length < count) _touching = new int[pairs.Length];
        int touching = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var a = ref _shapes[pairs[k].A];
            ref readonly var b = ref _shapes[pairs[k].B];
            var oa = Offset(a);
            var ob = Offset(b);
            if (!Narrow.Solid(a, b, ob - oa, SolverReach, out var c)) continue;
            _touching[touching++] = k;
            if ((a.Listens || b.Listens) && c.Depth > -ContactSkin) NoteContact(a, b, c.Point + oa, c.Normal);
            if (c.Depth > 0) Separate(a, b, c.Normal, c.Depth);
        }
        // Further passes only revisit the pairs that touched: pushes are small, new contacts wait a step.
        // The last one settles only contacts with still things, so a crowd cannot shove one into a wall.
        for (int iter = 1; iter < SolverIterations; iter++)
        {
            bool last = iter == SolverIterations - 1;
            for (int t = 0; t < touching; t++)
            {
                int k = _touching[t];
                ref readonly var a = ref _shapes[pairs[k].A];
                ref readonly var b = ref _shapes[pairs[k].B];
                if (last && a.Dynamic && b.Dynamic) continue;
                var oa = Offset(a);
                if (Narrow.Solid(a, b, Offset(b) - oa, 0f, out var c) && c.Depth > 0) Separate(a, b, c.Normal, c.Depth);
            }
        }
    }

    // Pushes the dynamic side(s) apart along n (which points from b to a) and stops them closing in.
    private void Separate(in Shape a, in Shape b, Vector3 n, float depth)
    {
        if (a.Dynamic && b.Dynamic)
        {
            var ra = _bodyTable[a.Body];
            var rbody = _bodyTable[b.Body];
            float ia = 1f / MathF.Max(ra.mass, 1e-3f), ib = 1f / MathF.Max(rbody.mass, 1e-3f);
            float wa = ia / (ia + ib), wb = 1f - wa;
            Shove(a.Body, n * (depth * wa));
            Shove(b.Body, -n * (depth * wb));
            float vn = Vector3.Dot(ra.velocity - rbody.velocity, n);
            if (vn < 0)
            {
                ra.velocity -= n * (vn * wa);
                rbody.velocity += n * (vn * wb);
            }
        }
        else if (a.Dynamic) Block(a.Body, n, depth);
        else if (b.Dynamic) Block(b.Body, -n, depth);
    }

    private void Block(int body, Vector3 n, float depth)
    {
        Move(body, n * depth);
        var rb = _bodyTable[body];
        var v = rb.velocity;
        float vn = Vector3.Dot(v, n);
        if (vn < 0) v -= n * vn; // slide along what blocks
        if (n.Y > 0.7f && v.Y < 0) v.Y = 0; // standing on it
        rb.velocity = v;
    }

    // Bodies push each other apart by at most MaxShove a step: a crowd then cannot drive one further
    // than the reach within which the step sees walls; a deep overlap comes apart over a few steps.
    private void Shove(int body, Vector3 d)
    {
        var before = _shove[body];
        var total = before + d;
        float len2 = total.LengthSquared();
        if (len2 > MaxShove * MaxShove) total *= MaxShove / MathF.Sqrt(len2);
        _shove[body] = total;
        Move(body, total - before);
    }

    private void Move(int body, Vector3 d)
    {
        if (_bodyTable[body].freezePositionY) d.Y = 0;
        _push[body] += d;
    }

    private void ApplyPushes()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var d = _push[i];
            if (d == Vector3.Zero) continue;
            var t = _bodyTable[i].transform;
            t.position += d;
        }
        // The small bounds table says which shapes moved; only those of the large shape table are read.
        for (int i = _stillCount; i < _shapeCount; i++)
        {
            ref var bounds = ref _bounds[i];
            if (!bounds.Dynamic || _push[bounds.Body] == Vector3.Zero) continue;
            ref var s = ref _shapes[i];
            s.Translate(_push[s.Body], _poly);
            bounds.Min = s.Min;
            bounds.Max = s.Max;
        }
    }

    private void FindOverlaps()
    {
        _triggerNow.Clear();
        var pairs = _pairs.Trigger;
        for (int k = 0; k < _pairs.TriggerCount; k++)
        {
            int ia = pairs[k].A, ib = pairs[k].B;
            if (!UniformGrid.Touch(_bounds[ia], _bounds[ib], 0f)) continue;
            ref readonly var a = ref _shapes[ia];
            ref readonly var b = ref _shapes[ib];
            if (!Narrow.Overlap(a, b, Vector3.Zero, _poly)) continue;
            NoteTrigger(a, b);
        }
    }
}
