using System.Numerics;

namespace Clobbix.Platform;

/// <summary>Named layers 0..31. 0 "Default", 2 "Ignore Raycast", 5 "UI"; the game defines the rest.</summary>
public static class Layers
{
    private static readonly string?[] _names = new string?[32];

    static Layers()
    {
        _names[0] = "Default";
        _names[2] = "Ignore Raycast";
        _names[5] = "UI";
    }

    public static void Define(int layer, string name) => _names[layer] = name;

    /// <summary>Layer number of a name, -1 when unknown.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}

/// <summary>What a solid contact reports to both parties.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        this.collider = collider; this.point = point; this.normal = normal;
    }
    /// <summary>The other party's collider.</summary>
    public readonly Collider collider;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public readonly Vector3 point;
    /// <summary>Points from the other party towards the receiver.</summary>
    public readonly Vector3 normal;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
}

/// <summary>Static front of the current world's physics.</summary>
public static class Physics
{
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    private static PhysicsWorld W => World.Current?.Physics ?? throw new InvalidOperationException("No world.");

    /// <summary>
    /// True when a collider of a layer in <paramref name="layerMask"/> (triggers excluded) lies on the segment;
    /// the hit is the nearest. A collider the start lies inside does not count (a character looking out of its own capsule).
    /// Queries see the shapes as the last physics step left them, plus colliders added since.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = ~0) => W.Linecast(start, end, layerMask, out _);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = ~0) => W.Linecast(start, end, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, int layerMask = ~0)
    {
        var d = MathX.Normalized(direction);
        return W.Linecast(origin, origin + d * maxDistance, layerMask, out hit);
    }

    /// <summary>Adds to <paramref name="results"/> the colliders (triggers included) overlapping the sphere.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0) =>
        W.OverlapSphere(center, radius, layerMask, results);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsWorld.IgnoreLayerCollision(a, b, ignore);
}
