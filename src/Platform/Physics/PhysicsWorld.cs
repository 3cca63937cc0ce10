using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Physics of one world. Each fixed step (<see cref="Step"/>): integrate the bodies that are not
/// kinematic, find candidate pairs in a uniform grid, push dynamic shapes out of what they touch,
/// then report trigger overlaps that began or ended and solid contacts that began.
/// <para>Rules, as in the engine the game was written for: a pair reports only if at least one of the
/// two has a rigid body (kinematic counts); solid contacts need a body that is not kinematic; colliders
/// under the same body never meet; triggers never push; flat shapes are always overlap-only; layers
/// that ignore each other meet in nothing. Callbacks go to the behaviours on each collider's own object.
/// A collider that is destroyed or disabled while it overlaps leaves quietly: no exit is reported.</para>
/// <para>Queries (<see cref="Linecast"/>, <see cref="OverlapSphere"/>) see the world as the last step
/// left it, plus colliders that joined since.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly bool[,] _ignore = new bool[32, 32];
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId;

    // Step tables, reused from step to step.
    private Shape[] _shapes = new Shape[64];
    private int _shapeCount;
    private Vector2[] _poly = new Vector2[64];
    private int _polyCount;
    private Rigidbody[] _bodyTable = new Rigidbody[16];
    private Vector3[] _push = new Vector3[16];
    private int _bodyCount;
    private ShapePair[] _pairs = new ShapePair[256];
    private int _pairCount;
    private readonly UniformGrid _grid = new();
    private bool _queryStale = true;

    /// <summary>Gap under which solid shapes count as touching (for contact reports).</summary>
    public const float ContactSkin = 0.01f;

    internal PhysicsWorld(World world) { _world = world; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Side of a broad-phase cell; about twice a character's width suits the arena.</summary>
    public float CellSize { get => _grid.CellSize; set => _grid.CellSize = value; }

    /// <summary>Passes over the contacts per step; more settles piles better.</summary>
    public int SolverIterations { get; set; } = 2;

    public static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public static bool LayersCollide(int a, int b) => !_ignore[a & 31, b & 31];

    /// <summary>Forgets the layer rules and restores the default gravity (tests).</summary>
    internal static void ResetStatics()
    {
        Array.Clear(_ignore);
        Physics.gravity = new Vector3(0, -9.81f, 0);
    }

    internal void SetCollider(Collider c, bool live)
    {
        if (live)
        {
            if (c.PhysicsSlot >= 0) return;
            c.PhysicsSlot = _colliders.Count;
            c.PhysicsId = ++_nextId;
            _colliders.Add(c);
            _queryStale = true;
        }
        else
        {
            if (c.PhysicsSlot < 0) return;
            int i = c.PhysicsSlot, last = _colliders.Count - 1;
            if (i != last) { _colliders[i] = _colliders[last]; _colliders[i].PhysicsSlot = i; }
            _colliders.RemoveAt(last);
            c.PhysicsSlot = -1;
        }
    }

    internal void SetBody(Rigidbody b, bool live)
    {
        if (live)
        {
            if (b.PhysicsSlot >= 0) return;
            b.PhysicsSlot = _bodies.Count;
            _bodies.Add(b);
        }
        else
        {
            if (b.PhysicsSlot < 0) return;
            int i = b.PhysicsSlot, last = _bodies.Count - 1;
            if (i != last) { _bodies[i] = _bodies[last]; _bodies[i].PhysicsSlot = i; }
            _bodies.RemoveAt(last);
            b.PhysicsSlot = -1;
            b.StepIndex = -1;
        }
    }

    /// <summary>True when the pair could produce a contact or a trigger report.</summary>
    internal static bool MayInteract(in Shape a, in Shape b)
    {
        if (a.Body >= 0 && a.Body == b.Body) return false; // parts of one body
        if (a.Trigger || b.Trigger)
        {
            if (a.Body < 0 && b.Body < 0) return false;
        }
        else if (!a.Dynamic && !b.Dynamic) return false;
        return LayersCollide(a.Layer, b.Layer);
    }

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        TakeBodies();
        Integrate(dt);
        BuildShapes(forStep: true);
        _grid.Build(_shapes, _shapeCount, ContactSkin);
        _grid.CollectPairs(_shapes, _shapeCount, ContactSkin, ref _pairs, ref _pairCount);
        Solve();
        ApplyPushes();
        FindOverlaps();
        _queryStale = false;
        Report();
    }

    private void TakeBodies()
    {
        _bodyCount = _bodies.Count;
        if (_bodyTable.Length < _bodyCount)
        {
            int size = Math.Max(_bodyTable.Length * 2, _bodyCount);
            _bodyTable = new Rigidbody[size];
            _push = new Vector3[size];
        }
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            _bodyTable[i] = b;
            b.StepIndex = i;
            _push[i] = Vector3.Zero;
        }
    }

    private void Integrate(float dt)
    {
        var g = Physics.gravity;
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

    private void BuildShapes(bool forStep)
    {
        int n = _colliders.Count;
        if (_shapes.Length < n) _shapes = new Shape[Math.Max(_shapes.Length * 2, n)];
        _shapeCount = 0;
        _polyCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c.PendingDestroy || c.gameObject.PendingDestroy) continue;
            ref var s = ref _shapes[_shapeCount];
            if (!ShapeBuilder.Build(c, ref s, ref _poly, ref _polyCount)) continue;
            var rb = c.attachedRigidbody;
            if (forStep && rb != null && rb.PhysicsSlot >= 0 && rb.StepIndex >= 0)
            {
                s.Body = rb.StepIndex;
                s.Dynamic = !rb.isKinematic;
            }
            else
            {
                s.Body = rb != null && rb.PhysicsSlot >= 0 ? int.MaxValue : -1;
                s.Dynamic = false;
            }
            _shapeCount++;
        }
    }

    private Vector3 Offset(in Shape s) => s.Dynamic ? _push[s.Body] : Vector3.Zero;

    private void Solve()
    {
        _contactNow.Clear();
        _contactNowList.Clear();
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            for (int k = 0; k < _pairCount; k++)
            {
                ref readonly var a = ref _shapes[_pairs[k].A];
                ref readonly var b = ref _shapes[_pairs[k].B];
                if (a.Trigger || b.Trigger) continue;
                var oa = Offset(a);
                var ob = Offset(b);
                if (!Narrow.Solid(a, b, ob - oa, ContactSkin, out var c)) continue;
                if (iter == 0) NoteContact(a, b, c.Point + oa, c.Normal);
                if (c.Depth > 0) Separate(a, b, c.Normal, c.Depth);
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
            Move(a.Body, n * (depth * wa));
            Move(b.Body, -n * (depth * wb));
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
        for (int i = 0; i < _shapeCount; i++)
        {
            ref var s = ref _shapes[i];
            if (s.Dynamic && _push[s.Body] != Vector3.Zero) s.Translate(_push[s.Body], _poly);
        }
    }

    private void FindOverlaps()
    {
        _triggerNow.Clear();
        _triggerNowList.Clear();
        for (int k = 0; k < _pairCount; k++)
        {
            ref readonly var a = ref _shapes[_pairs[k].A];
            ref readonly var b = ref _shapes[_pairs[k].B];
            if (!a.Trigger && !b.Trigger) continue;
            if (!UniformGrid.Touch(a, b, 0f) || !Narrow.Overlap(a, b, Vector3.Zero, _poly)) continue;
            NoteTrigger(a, b);
        }
    }
}
