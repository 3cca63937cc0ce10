using System.Numerics;

namespace Clobbix.Platform;

/// <summary>One world's layer names 0..31. 0 "Default", 2 "Ignore Raycast", 5 "UI"; the game defines the rest.</summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[0] = "Default";
        _names[2] = "Ignore Raycast";
        _names[5] = "UI";
    }

    public void Define(int layer, string name) => _names[layer] = name;

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";
}

/// <summary>The current world's layer names (<see cref="World.LayerNames"/>); without a world, the built-in three.</summary>
public static class Layers
{
    private static readonly LayerNames _defaults = new();
    private static LayerNames N => World.Current?.LayerNames ?? _defaults;

    /// <summary>Names a layer in the current world; without a world there is nothing to name.</summary>
    public static void Define(int layer, string name) => World.Current?.LayerNames.Define(layer, name);

    /// <summary>Layer number of a name, -1 when unknown.</summary>
    public static int NameToLayer(string name) => N.NameToLayer(name);

    public static string LayerToName(int layer) => N.LayerToName(layer);

    /// <summary>Bit mask of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        var n = N;
        int m = 0;
        foreach (var name in names)
        {
            int l = n.NameToLayer(name);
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
    /// <summary>The current world's gravity; without a world, the default.</summary>
    public static Vector3 gravity
    {
        get => World.Current?.Physics.Gravity ?? PhysicsWorld.DefaultGravity;
        set => W.Gravity = value;
    }

    private static PhysicsWorld W => World.Current?.Physics ?? throw new InvalidOperationException("No world.");

    /// <summary>Room for <paramref name="more"/> bodies beyond those in the current world (kept hidden ones that will join in play); nothing without a world.</summary>
    public static void ReserveBodies(int more) => World.Current?.Physics.ReserveBodies(more);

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

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);
}
