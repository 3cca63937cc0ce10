using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The weapon models, built once from their records (<see cref="WeaponKinds"/>) and shared. Each grips at its
/// origin: melee weapons reach along +Y, guns point their barrel along +Z with the grip below.
/// </summary>
internal static class WeaponArt
{
    private static readonly Mesh?[] _meshes = new Mesh?[WeaponKinds.Count];
    private static readonly Material?[] _materials = new Material?[WeaponKinds.Count];
    private static readonly object _lock = new();
    private static readonly Material _material = new(Color.White) { name = "weapon" };
    private static readonly Mesh _none = new MeshBuilder().Build("weapon_none");

    /// <summary>The model of a weapon type; an empty one for a type that has no record or no model.</summary>
    public static Mesh MeshOf(int type)
    {
        if (WeaponKinds.Of(type) is not { Model: { } model }) return _none;
        lock (_lock)
        {
            if (_meshes[type] is { } made) return made;
            var b = new MeshBuilder();
            model(b);
            return _meshes[type] = b.Build("weapon_" + (WeaponDataType)type);
        }
    }

    private static Material MaterialOf(int type)
    {
        if (WeaponKinds.Of(type) is not { Glow: { } glow }) return _material;
        lock (_lock) return _materials[type] ??= new Material(Color.White) { name = "weapon_" + (WeaponDataType)type, emission = glow };
    }

    /// <summary>Puts the model of <paramref name="type"/> under <paramref name="parent"/>.</summary>
    public static GameObject Create(int type, Transform parent, float scale = 1f)
    {
        var go = new GameObject("Model_" + (WeaponDataType)type, parent);
        go.transform.localScale = new Vector3(scale, scale, scale);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshOf(type);
        r.material = MaterialOf(type);
        return go;
    }
}
