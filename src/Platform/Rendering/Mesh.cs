using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Triangles in local space, built once in code. Hosts upload a mesh the first time they draw it
/// and again only when <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] colors = [];
    public int[] triangles = [];
    public int version;

    /// <summary>Call after changing the arrays so hosts upload again.</summary>
    public void MarkChanged() => version++;
}

/// <summary>Surface look: a base colour lit by the scene light, optional glow, optional no lighting.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) { this.color = color; }

    public string name = "material";
    public Color color = Color.White;
    /// <summary>Added after lighting; makes things glow a little.</summary>
    public Color emission = Color.Black;
    public bool unlit;
}

/// <summary>The current world's scene light (<see cref="World.Lighting"/>); without a world, the defaults.</summary>
public static class RenderSettings
{
    private static readonly Lighting _defaults = new();
    private static Lighting L => World.Current?.Lighting ?? _defaults;

    public static Color ambient { get => L.ambient; set { if (World.Current is { } w) w.Lighting.ambient = value; } }
    public static Color lightColor { get => L.lightColor; set { if (World.Current is { } w) w.Lighting.lightColor = value; } }
    /// <summary>Direction the light travels, in world space.</summary>
    public static Vector3 lightDirection { get => L.lightDirection; set { if (World.Current is { } w) w.Lighting.lightDirection = value; } }
    public static Color backgroundColor { get => L.backgroundColor; set { if (World.Current is { } w) w.Lighting.backgroundColor = value; } }
}

/// <summary>Base of everything the window host draws in 3D. Disabled or inactive renderers are not drawn.</summary>
public abstract class Renderer : Component
{
    /// <summary>Culling layer bits this renderer belongs to are the object's layer.</summary>
    public int renderOrder;

    internal override void OnLiveChanged(bool live) => gameObject.World?.Renderers.Set(this, live);
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public Material material = new();
}

/// <summary>A soft dark disc on the ground under the object (at world height <see cref="groundY"/>).</summary>
public sealed class BlobShadow : Renderer
{
    public float radius = 0.5f;
    public float opacity = 0.35f;
    public float groundY = 0.02f;
    /// <summary>Height above the ground up to which the shadow is as dark as <see cref="opacity"/>; above it
    /// the shadow fades and is gone at <see cref="fadeEnd"/>, so a thing thrown high out of view leaves no
    /// lone dark spot on the ground.</summary>
    public float fadeStart = 3f, fadeEnd = 7f;

    /// <summary>The shadow's opacity for its object at <paramref name="height"/> above the ground.</summary>
    public float OpacityAt(float height)
    {
        if (height <= fadeStart) return opacity;
        if (height >= fadeEnd || fadeEnd <= fadeStart) return 0f;
        return opacity * (1f - (height - fadeStart) / (fadeEnd - fadeStart));
    }
}

public enum GroundShapeKind
{
    Rectangle,
    Circle,
    Sector,
    Triangle,
    Ring,
    /// <summary>A fan from the origin opening forward by <see cref="GroundShape.angle"/>, stretched to <see cref="GroundShape.size"/>:
    /// X the width at its widest, Y the length (reach). Weapon reach shapes use it.</summary>
    Fan,
}

/// <summary>
/// A flat shape drawn on the ground in the object's local X/Z, e.g. a weapon's reach. Size and angle
/// may change at any time; the object's scale applies.
/// </summary>
public sealed class GroundShape : Renderer
{
    public GroundShapeKind kind = GroundShapeKind.Circle;
    /// <summary>Rectangle and Fan: width (X) and length (Z, forward from the origin). Circle/Sector/Triangle: radius or length in X.
    /// Ring: outer radius in X, inner radius in Y (0.8 of the outer when Y is not between 0 and X).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Opening in degrees for sectors and triangles.</summary>
    public float angle = 90f;
    public Color color = new(1, 1, 1, 0.35f);
    public float height = 0.03f;

    /// <summary>The outline of a <see cref="GroundShapeKind.Fan"/> in local X/Z (origin first, then the arc), as the
    /// game's flat colliders use it; hosts may draw it as a triangle fan.</summary>
    public static void FanOutline(List<Vector2> into, float width, float length, float angleDegrees, int segments = 12)
    {
        into.Clear();
        into.Add(Vector2.Zero);
        float half = Math.Clamp(angleDegrees, 1f, 180f) * MathX.Deg2Rad / 2;
        float sinHalf = MathF.Sin(half);
        for (int i = 0; i <= segments; i++)
        {
            float a = -half + i * 2 * half / segments;
            into.Add(new Vector2(width / 2 * MathF.Sin(a) / sinHalf, length * MathF.Cos(a)));
        }
    }
}

/// <summary>A text of a given colour hanging in the world, facing the camera (name tags, score pop-ups).</summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    public float size = 0.5f;
    public Color color = Color.White;
    public Color outline = new(0, 0, 0, 0.8f);
}
