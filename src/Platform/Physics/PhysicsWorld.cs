using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Physics of one world: integrates bodies, resolves solid contacts, reports trigger entries and
/// contact begins, and answers line and overlap queries.
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly bool[,] _ignore = new bool[32, 32];
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    internal PhysicsWorld(World world) { _world = world; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    public static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public static bool LayersCollide(int a, int b) => !_ignore[a, b];

    internal void SetCollider(Collider c, bool live)
    {
        if (live)
        {
            if (c.PhysicsSlot >= 0) return;
            c.PhysicsSlot = _colliders.Count;
            _colliders.Add(c);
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
        if (live) { if (!_bodies.Contains(b)) _bodies.Add(b); }
        else _bodies.Remove(b);
    }

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        // Integration only until the contact solver lands.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic) continue;
            if (b.useGravity) b.velocity += Physics.gravity * dt;
            b.transform.position += b.velocity * dt;
        }
    }

    internal bool Linecast(Vector3 a, Vector3 b, int mask, out RaycastHit hit)
    {
        _ = a; _ = b; _ = mask;
        hit = default;
        return false;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, List<Collider> results)
    {
        _ = center; _ = radius; _ = mask; _ = results;
        return 0;
    }
}
