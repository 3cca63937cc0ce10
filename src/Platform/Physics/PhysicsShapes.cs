using System.Numerics;

namespace Clobbix.Platform;

// The step's shape table. Colliders without a rigid body (floors, walls, obstacles) rarely move, so
// their shapes are kept at the front of the table and rebuilt only when one of them changes: its
// transform, its fields, or the set of colliders and bodies.
public sealed partial class PhysicsWorld
{
    /// <summary>What a still shape was built from; any difference means it must be built again.</summary>
    private struct StillKey
    {
        public int Version, Layer;
        public bool Trigger;
        public Vector3 P, Q;
        public float R, H;
        public object? Points;

        public static StillKey Of(Collider c)
        {
            var k = new StillKey { Version = c.transform.Version, Layer = c.gameObject.layer, Trigger = c.isTrigger };
            switch (c)
            {
                case BoxCollider b: k.P = b.center; k.Q = b.size; break;
                case SphereCollider s: k.P = s.center; k.R = s.radius; break;
                case CapsuleCollider cap: k.P = cap.center; k.R = cap.radius; k.H = cap.height; break;
                case FlatShapeCollider f: k.Points = f.points; k.R = f.bottom; k.H = f.top; break;
            }
            return k;
        }

        public readonly bool Same(in StillKey o) =>
            Version == o.Version && Layer == o.Layer && Trigger == o.Trigger && P == o.P && Q == o.Q && R == o.R && H == o.H && ReferenceEquals(Points, o.Points);
    }

    private Shape[] _shapes = new Shape[64];
    private ShapeBounds[] _bounds = new ShapeBounds[64];
    private int _shapeCount;
    private Vector2[] _poly = new Vector2[64];
    private int _polyCount;

    private readonly List<Collider> _still = new();      // colliders without a body, in table order...
    private StillKey[] _stillKeys = new StillKey[64];    // ...and what each was built from
    private readonly List<Collider> _moving = new();     // colliders with a body...
    private Rigidbody[] _movingBody = new Rigidbody[64];  // ...the body each moves with...
    private bool[] _movingListens = new bool[64];         // ...and whether its object hears contacts,
    private long _movingStructure = -1;                   // found when the scene's structure was this
    private int _stillCount, _stillPolyCount;
    private bool _stillDirty = true, _stillSolidGridDirty = true, _stillTriggerGridDirty = true, _movingSetChanged = true;
    // What each place of the still part of the table held when the broad phase last filed it.
    private Collider?[] _stillShapeOf = new Collider?[64];
    private StillKey[] _stillShapeKey = new StillKey[64];
    private bool[] _stillShapeTrigger = new bool[64];
    private Vector3 _stillMin, _stillMax, _worldMin, _worldMax; // bounds of every shape, for clipping long lines

    private void BuildShapes()
    {
        if (_shapes.Length < _colliders.Count)
        {
            int size = Math.Max(_shapes.Length * 2, _colliders.Count);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _bounds, size);
        }
        if (_stillDirty || StillChanged() || !BuildMoving()) BuildAll();
    }

    private bool StillChanged()
    {
        for (int i = 0; i < _still.Count; i++)
        {
            var c = _still[i];
            if (c.PendingDestroy || c.gameObject.PendingDestroy) return true;
            var k = StillKey.Of(c);
            if (!k.Same(_stillKeys[i])) return true;
        }
        return false;
    }

    private void BuildAll()
    {
        // Whether the shapes without a body come out as before, solid ones and triggers apart: a coin, a bot or
        // a pick-up coming or going leaves the floor as it was, and its grid need not be filed again.
        int shapesBefore = _stillCount;
        bool solidSame = !_stillSolidGridDirty, triggerSame = !_stillTriggerGridDirty;
        // The bodies found here are kept for the moving colliders, so that they are not looked up twice.
        long structure = SceneStructure.Version;
        Array.Clear(_movingBody); // lets go of bodies that left
        _still.Clear();
        _moving.Clear();
        _stillMin = new Vector3(float.MaxValue);
        _stillMax = new Vector3(float.MinValue);
        _shapeCount = 0;
        _polyCount = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.PendingDestroy || c.gameObject.PendingDestroy) continue;
            var rb = Inspect(c, out bool listens);
            if (rb != null && rb.PhysicsSlot >= 0)
            {
                int m = _moving.Count;
                if (_movingBody.Length <= m)
                {
                    Array.Resize(ref _movingBody, Math.Max(m + 1, _movingBody.Length * 2));
                    Array.Resize(ref _movingListens, _movingBody.Length);
                }
                _movingBody[m] = rb;
                _movingListens[m] = listens;
                _moving.Add(c);
                continue;
            }
            ref var s = ref _shapes[_shapeCount];
            bool usable = ShapeBuilder.Build(c, ref s, ref _poly, ref _polyCount); // reads the transform, leaving it clean
            if (_stillKeys.Length <= _still.Count) Array.Resize(ref _stillKeys, _stillKeys.Length * 2);
            var key = StillKey.Of(c);
            _stillKeys[_still.Count] = key;
            _still.Add(c);
            if (!usable) continue; // kept in the list so that growing from nothing is noticed
            int k = _shapeCount;
            if (_stillShapeOf.Length <= k) GrowStillShapes(k + 1);
            if (k >= shapesBefore || !ReferenceEquals(_stillShapeOf[k], c) || !key.Same(_stillShapeKey[k]))
            {
                // This place in the table changed: the kind it held before and the kind it holds now.
                if (k < shapesBefore) { if (_stillShapeTrigger[k]) triggerSame = false; else solidSame = false; }
                if (s.Trigger) triggerSame = false; else solidSame = false;
                _stillShapeOf[k] = c;
                _stillShapeKey[k] = key;
                _stillShapeTrigger[k] = s.Trigger;
            }
            s.Body = -1;
            s.Dynamic = false;
            s.Listens = false;
            _bounds[_shapeCount] = Bounds(s);
            _stillMin = Vector3.Min(_stillMin, s.Min);
            _stillMax = Vector3.Max(_stillMax, s.Max);
            _shapeCount++;
        }
        _stillCount = _shapeCount;
        _stillPolyCount = _polyCount;
        _stillDirty = false;
        for (int k = _stillCount; k < shapesBefore; k++)
        {
            if (_stillShapeTrigger[k]) triggerSame = false; else solidSame = false;
            _stillShapeOf[k] = null;
        }
        _stillSolidGridDirty = !solidSame;
        _stillTriggerGridDirty = !triggerSame;
        _movingSetChanged = true;
        _movingStructure = structure;
        BuildMoving(); // cannot fail: the moving list was made just now
        ReservePairs();
    }

    private void GrowStillShapes(int count)
    {
        int size = Math.Max(count, _stillShapeOf.Length * 2);
        Array.Resize(ref _stillShapeOf, size);
        Array.Resize(ref _stillShapeKey, size);
        Array.Resize(ref _stillShapeTrigger, size);
    }

    // The pair tables grow with the crowd when the set of colliders changes (a level is built, bots join),
    // not in play: a crowd meets about two pairs a moving shape (1000 bots: 3000 shapes, 1300 solid and
    // 1700 trigger pairs), so room for four is kept.
    private void ReservePairs()
    {
        int room = 4 * (_shapeCount - _stillCount + BodiesToCome);
        _pairs.Reserve(room, room);
        _triggerNow.Reserve(room, withPairs: true);
        _triggerPrev.Reserve(room, withPairs: true);
        _contactNow.Reserve(room, withPairs: false);
        _contactPrev.Reserve(room, withPairs: false);
        if (_touching.Length < room) _touching = new int[Math.Max(room, _touching.Length * 2)];
    }

    /// <summary>Rebuilds the shapes of colliders with a body after the still ones; false when one has lost its body.</summary>
    private bool BuildMoving()
    {
        _shapeCount = _stillCount;
        _polyCount = _stillPolyCount;
        _worldMin = _stillMin;
        _worldMax = _stillMax;
        // Which body a collider moves with changes only with components or parents: looked up again only then.
        long structure = SceneStructure.Version;
        bool known = structure == _movingStructure;
        if (!known)
        {
            if (_movingBody.Length < _moving.Count)
            {
                _movingBody = new Rigidbody[Math.Max(_movingBody.Length * 2, _moving.Count)];
                _movingListens = new bool[_movingBody.Length];
            }
            _movingStructure = structure;
        }
        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (c.PendingDestroy || c.gameObject.PendingDestroy) continue;
            if (!known) _movingBody[i] = Inspect(c, out _movingListens[i])!;
            var rb = _movingBody[i];
            bool listens = _movingListens[i];
            if (rb == null || rb.PhysicsSlot < 0) { _movingStructure = -1; return false; }
            ref var s = ref _shapes[_shapeCount];
            if (!ShapeBuilder.Build(c, ref s, ref _poly, ref _polyCount)) continue;
            if (rb.StepIndex >= 0)
            {
                s.Body = rb.StepIndex;
                s.Dynamic = !rb.isKinematic;
            }
            else
            {
                s.Body = int.MaxValue; // joined after the last step (a query between steps)
                s.Dynamic = false;
            }
            s.Listens = listens;
            _bounds[_shapeCount] = Bounds(s);
            _worldMin = Vector3.Min(_worldMin, s.Min);
            _worldMax = Vector3.Max(_worldMax, s.Max);
            _shapeCount++;
        }
        // Room for the pushes of this step, which move shapes a little after their bounds were taken.
        _worldMin -= Vector3.One;
        _worldMax += Vector3.One;
        return true;
    }

    /// <summary>The collider's rigid body (on its object or above) and whether its object hears contacts, in one pass over its components.</summary>
    private static Rigidbody? Inspect(Collider c, out bool listens)
    {
        Rigidbody? rb = null;
        listens = false;
        var list = c.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            if (comp is Rigidbody r) { rb ??= r; continue; }
            if (comp is ICollisionHandler) listens = true;
        }
        for (var t = c.transform.parent; rb == null && t != null; t = t.parent) rb = t.gameObject.GetComponent<Rigidbody>();
        return rb;
    }

    private static ShapeBounds Bounds(in Shape s) =>
        new() { Min = s.Min, Max = s.Max, Body = s.Body, Layer = s.Layer, Trigger = s.Trigger, Dynamic = s.Dynamic };
}
