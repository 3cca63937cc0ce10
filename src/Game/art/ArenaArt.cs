using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Colours, shared meshes and small helpers for the arena's art. Meshes are built once on first use
/// and shared by every tile, coin and pick-up; they carry their colours per vertex so one white
/// material serves them all.
/// </summary>
public static class ArenaArt
{
    public static readonly Color GrassA = Color.Hex("#8BDB5E");
    public static readonly Color GrassB = Color.Hex("#74CC4C");
    public static readonly Color Earth = Color.Hex("#D39A5E");
    public static readonly Color EarthDark = Color.Hex("#A8703F");
    public static readonly Color Stone = Color.Hex("#F4EEE2");
    public static readonly Color StoneShade = Color.Hex("#D9CFBE");
    public static readonly Color Water = Color.Hex("#46C3EC");
    public static readonly Color Gold = Color.Hex("#FFCC2E");
    public static readonly Color GoldDark = Color.Hex("#E89D12");

    /// <summary>Ring colour of each pick-up kind: weapon orange, shield blue, speed yellow, heart pink, chest brown-gold.</summary>
    public static readonly Color[] PickRingColors =
    [
        new(1f, 0.45f, 0.15f, 0.9f), new(0.25f, 0.6f, 1f, 0.9f), new(1f, 0.88f, 0.1f, 0.9f),
        new(1f, 0.25f, 0.45f, 0.9f), new(0.85f, 0.55f, 0.2f, 0.9f),
    ];

    public static readonly Color Wood = Color.Hex("#C57B3C");
    public static readonly Color WoodDark = Color.Hex("#8E5127");
    public static readonly Color Leaf = Color.Hex("#3FB552");
    public static readonly Color LeafDark = Color.Hex("#2C8F45");
    public static readonly Color Trunk = Color.Hex("#8A5A34");
    public static readonly Color Rock = Color.Hex("#AEB6C2");

    /// <summary>The material of everything coloured per vertex.</summary>
    public static readonly Material Plain = new(Color.White) { name = "vertex colour" };
    public static readonly Material Glow = new(Color.White) { name = "glow", emission = new Color(0.35f, 0.3f, 0.1f) };

    private static readonly Dictionary<string, Mesh> _meshes = new();

    /// <summary>A mesh built once under <paramref name="key"/>.</summary>
    public static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        lock (_meshes)
        {
            if (_meshes.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            m = b.Build(key);
            _meshes[key] = m;
            return m;
        }
    }

    /// <summary>A child object drawing a shared mesh.</summary>
    public static GameObject Piece(string name, Mesh mesh, Transform? parent, Material? material = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material ?? Plain;
        return go;
    }

    public static BlobShadow Shadow(GameObject on, float radius, float opacity = 0.3f)
    {
        var s = on.AddComponent<BlobShadow>();
        s.radius = radius;
        s.opacity = opacity;
        return s;
    }

    /// <summary>A flat five-pointed star standing up, thickness along Z.</summary>
    public static void Star(MeshBuilder b, float outer, float inner, float depth, Color front, Color side)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        float h = depth / 2;
        var centreF = new Vector3(0, 0, -h - depth * 0.4f);
        var centreB = new Vector3(0, 0, h + depth * 0.4f);
        for (int i = 0; i < 10; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % 10];
            var pf = new Vector3(p.X, p.Y, -h);
            var qf = new Vector3(q.X, q.Y, -h);
            var pb = new Vector3(p.X, p.Y, h);
            var qb = new Vector3(q.X, q.Y, h);
            b.Triangle(centreF, qf, pf, front);
            b.Triangle(centreB, pb, qb, front);
            b.Quad(pf, qf, qb, pb, side);
        }
    }

    /// <summary>A puffy heart standing up, made of two spheres and a cone.</summary>
    public static void Heart(MeshBuilder b, float size, Color color)
    {
        b.Sphere(new Vector3(-0.26f * size, 0.12f * size, 0), 0.33f * size, color, 12, 8);
        b.Sphere(new Vector3(0.26f * size, 0.12f * size, 0), 0.33f * size, color, 12, 8);
        b.Cone(new Vector3(0, 0.05f * size, 0), new Vector3(0, -0.62f * size, 0), 0.52f * size, 12, color);
    }
}
