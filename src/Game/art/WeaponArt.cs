using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The nine weapon models, built once and shared. Each grips at its origin: melee weapons reach along +Y,
/// guns point their barrel along +Z with the grip below.
/// </summary>
internal static class WeaponArt
{
    private static readonly Mesh?[] _meshes = new Mesh?[9];
    private static readonly object _lock = new();
    private static readonly Material _material = new(Color.White) { name = "weapon" };
    private static readonly Material _thorMaterial = new(Color.White) { name = "thor", emission = new Color(0.12f, 0.2f, 0.35f) };

    public static Mesh MeshOf(int type)
    {
        lock (_lock)
        {
            return _meshes[type] ??= Build((WeaponDataType)type);
        }
    }

    /// <summary>Puts the model of <paramref name="type"/> under <paramref name="parent"/>.</summary>
    public static GameObject Create(int type, Transform parent, float scale = 1f)
    {
        var go = new GameObject("Model_" + (WeaponDataType)type, parent);
        go.transform.localScale = new Vector3(scale, scale, scale);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshOf(type);
        r.material = type == (int)WeaponDataType.HAMMER_THOR ? _thorMaterial : _material;
        return go;
    }

    private static readonly Color Wood = Color.Hex("#B7793F");
    private static readonly Color WoodDark = Color.Hex("#7D4E25");
    private static readonly Color Steel = Color.Hex("#C9D1DB");
    private static readonly Color SteelDark = Color.Hex("#6F7A87");
    private static readonly Color Black = Color.Hex("#2A2D34");
    private static readonly Color Gold = Color.Hex("#F4C430");

    private static Mesh Build(WeaponDataType t)
    {
        var b = new MeshBuilder();
        switch (t)
        {
            case WeaponDataType.HAMMER:
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.55f, 0), 0.035f, 8, Wood);
                b.RoundedBox(new Vector3(0, 0.6f, 0), new Vector3(0.36f, 0.18f, 0.18f), 0.04f, SteelDark, 1);
                b.Box(new Vector3(-0.19f, 0.6f, 0), new Vector3(0.03f, 0.2f, 0.2f), Steel);
                b.Box(new Vector3(0.19f, 0.6f, 0), new Vector3(0.03f, 0.2f, 0.2f), Steel);
                break;
            case WeaponDataType.BASEBALL:
                b.Frustum(new Vector3(0, 0.36f, 0), 0.035f, 0.075f, 0.78f, 10, Wood);
                b.Sphere(new Vector3(0, 0.75f, 0), 0.075f, Wood, 10, 6);
                b.Cylinder(new Vector3(0, -0.04f, 0), 0.045f, 0.03f, 10, WoodDark);
                b.Cylinder(new Vector3(0, 0.06f, 0), 0.04f, 0.14f, 10, Color.Hex("#E8413C"));
                break;
            case WeaponDataType.AXE:
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.62f, 0), 0.035f, 8, Wood);
                b.Box(new Vector3(0.1f, 0.52f, 0), new Vector3(0.14f, 0.18f, 0.05f), SteelDark);
                b.Triangle(new Vector3(0.16f, 0.38f, 0.03f), new Vector3(0.34f, 0.5f, 0.03f), new Vector3(0.16f, 0.66f, 0.03f), Steel);
                b.Triangle(new Vector3(0.16f, 0.66f, -0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.16f, 0.38f, -0.03f), Steel);
                b.Quad(new Vector3(0.16f, 0.38f, 0.03f), new Vector3(0.16f, 0.38f, -0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.34f, 0.5f, 0.03f), Steel);
                b.Quad(new Vector3(0.34f, 0.5f, 0.03f), new Vector3(0.34f, 0.5f, -0.03f), new Vector3(0.16f, 0.66f, -0.03f), new Vector3(0.16f, 0.66f, 0.03f), Color.Hex("#EEF3F8"));
                b.Box(new Vector3(0, 0.64f, 0), new Vector3(0.08f, 0.06f, 0.08f), Color.Hex("#C0392B"));
                break;
            case WeaponDataType.HAND:
                // A big boxing glove over the fist.
                b.Ellipsoid(new Vector3(0, 0.05f, 0), new Vector3(0.15f, 0.16f, 0.14f), Color.Hex("#E8413C"), 12, 8);
                b.Sphere(new Vector3(0.09f, 0.0f, 0.09f), 0.07f, Color.Hex("#E8413C"), 8, 6);
                b.Cylinder(new Vector3(0, -0.12f, 0), 0.11f, 0.08f, 10, Color.Hex("#FFFFFF"));
                break;
            case WeaponDataType.PISTOL:
                b.RoundedBox(new Vector3(0, 0.04f, 0.12f), new Vector3(0.08f, 0.1f, 0.3f), 0.02f, Black, 1);
                b.RoundedBox(new Vector3(0, -0.06f, 0.0f), new Vector3(0.07f, 0.16f, 0.08f), 0.02f, WoodDark, 1);
                b.Cylinder(new Vector3(0, 0.05f, 0.27f), new Vector3(0, 0.05f, 0.32f), 0.028f, 8, SteelDark);
                b.Box(new Vector3(0, 0.1f, 0.22f), new Vector3(0.02f, 0.03f, 0.02f), Gold);
                break;
            case WeaponDataType.HAMMER_THOR:
                b.Cylinder(new Vector3(0, -0.08f, 0), new Vector3(0, 0.42f, 0), 0.04f, 8, Color.Hex("#6B4A2E"));
                for (int i = 0; i < 4; i++) b.Cylinder(new Vector3(0, 0.02f + i * 0.08f, 0), 0.048f, 0.03f, 8, Color.Hex("#3E2A1A"));
                b.ChamferedBox(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.28f, 0.28f), 0.05f, Color.Hex("#A9B4C2"));
                b.Box(new Vector3(0, 0.55f, 0), new Vector3(0.16f, 0.3f, 0.3f), Gold);
                b.Sphere(new Vector3(0, -0.11f, 0), 0.05f, Gold, 8, 6);
                break;
            case WeaponDataType.RIFLE:
                b.RoundedBox(new Vector3(0, 0.03f, 0.2f), new Vector3(0.08f, 0.1f, 0.55f), 0.02f, Black, 1);
                b.Cylinder(new Vector3(0, 0.05f, 0.45f), new Vector3(0, 0.05f, 0.72f), 0.025f, 8, SteelDark);
                b.RoundedBox(new Vector3(0, -0.01f, -0.18f), new Vector3(0.07f, 0.13f, 0.26f), 0.03f, Wood, 1);
                b.RoundedBox(new Vector3(0, -0.07f, 0.04f), new Vector3(0.06f, 0.14f, 0.07f), 0.02f, WoodDark, 1);
                b.Cylinder(new Vector3(0, 0.12f, 0.1f), new Vector3(0, 0.12f, 0.3f), 0.03f, 8, SteelDark);
                break;
            case WeaponDataType.SPRAY_BOTTLE:
                b.Cylinder(new Vector3(0, 0.12f, 0.02f), 0.09f, 0.26f, 12, Color.Hex("#35D07F"));
                b.Cylinder(new Vector3(0, 0.29f, 0.02f), 0.05f, 0.08f, 10, Color.Hex("#FFFFFF"));
                b.RoundedBox(new Vector3(0, 0.35f, 0.07f), new Vector3(0.07f, 0.07f, 0.16f), 0.02f, Color.Hex("#FFFFFF"), 1);
                b.Cylinder(new Vector3(0, 0.35f, 0.15f), new Vector3(0, 0.35f, 0.19f), 0.02f, 8, Color.Hex("#FF5D73"));
                b.Box(new Vector3(0, 0.28f, 0.1f), new Vector3(0.03f, 0.08f, 0.03f), Color.Hex("#FFFFFF"));
                b.Box(new Vector3(0, 0.13f, 0.11f), new Vector3(0.1f, 0.1f, 0.005f), Color.Hex("#FFFFFF"));
                break;
            case WeaponDataType.BAZOKA:
                b.Cylinder(new Vector3(0, 0.14f, -0.25f), new Vector3(0, 0.14f, 0.55f), 0.1f, 12, Color.Hex("#4E7A3A"));
                b.Cylinder(new Vector3(0, 0.14f, 0.55f), new Vector3(0, 0.14f, 0.62f), 0.12f, 12, Black);
                b.Cone(new Vector3(0, 0.14f, 0.62f), new Vector3(0, 0.14f, 0.78f), 0.07f, 10, Color.Hex("#E8413C"));
                b.Cylinder(new Vector3(0, 0.14f, -0.32f), new Vector3(0, 0.14f, -0.25f), 0.12f, 12, Black);
                b.RoundedBox(new Vector3(0, -0.02f, 0.05f), new Vector3(0.06f, 0.16f, 0.07f), 0.02f, Black, 1);
                b.Box(new Vector3(0.1f, 0.22f, 0.1f), new Vector3(0.05f, 0.08f, 0.12f), SteelDark);
                break;
        }
        return b.Build("weapon_" + t);
    }
}
