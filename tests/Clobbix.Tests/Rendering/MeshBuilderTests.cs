using System.Numerics;

namespace Clobbix.Tests.Rendering;

public class MeshBuilderTests
{
    // Signed volume by the divergence theorem: positive only when every face points outward, and
    // equal to the solid's volume only when the surface is closed.
    private static float Volume(Mesh m)
    {
        double v = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    private static void AssertConsistent(Mesh m)
    {
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        foreach (int i in m.triangles) Assert.InRange(i, 0, m.vertices.Length - 1);
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // every face agrees with its vertex normals (what lighting uses)
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{m.name}: triangle {i / 3} faces inward");
        }
    }

    public static TheoryData<string, float> Solids => new()
    {
        { "cube", 1f },
        { "sphere", 4f / 3 * MathF.PI * 0.125f },
        { "cylinder", MathF.PI * 0.25f * 2 },
        { "capsule", MathF.PI * 0.25f * 1 + 4f / 3 * MathF.PI * 0.125f },
        { "cone", MathF.PI * 0.25f / 3 },
        // the inner box swept by a ball (rounded) or an octahedron (chamfered)
        { "rounded", Swept(1.4f, 0.4f, 2.4f, 0.3f, MathF.PI, 4f / 3 * MathF.PI) },
        { "chamfered", Swept(1.6f, 0.6f, 2.6f, 0.2f, 2, 4f / 3) },
        { "flat sphere", 4f / 3 * MathF.PI * 0.125f },
        { "flat rounded", Swept(1.4f, 0.4f, 2.4f, 0.3f, MathF.PI, 4f / 3 * MathF.PI) },
    };

    private static float Swept(float x, float y, float z, float r, float edge, float corner) =>
        x * y * z + 2 * r * (x * y + y * z + z * x) + edge * r * r * (x + y + z) + corner * r * r * r;

    private static Mesh Make(string kind) => kind switch
    {
        "cube" => Primitives.Cube(),
        "sphere" => Primitives.Sphere(),
        "cylinder" => Primitives.Cylinder(),
        "capsule" => Primitives.Capsule(),
        "cone" => Primitives.Cone(),
        "rounded" => new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(2, 1, 3), 0.3f, Color.White, 4).Build(kind),
        "chamfered" => new MeshBuilder().ChamferedBox(Vector3.Zero, new Vector3(2, 1, 3), 0.2f, Color.White).Build(kind),
        "flat rounded" => new MeshBuilder { FlatShading = true }.RoundedBox(Vector3.Zero, new Vector3(2, 1, 3), 0.3f, Color.White, 4).Build(kind),
        _ => new MeshBuilder { FlatShading = true }.Sphere(Vector3.Zero, 0.5f, Color.White, 24, 16).Build(kind),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_face_outward_and_have_their_volume(string kind, float expected)
    {
        var m = Make(kind);
        AssertConsistent(m);
        Assert.Equal(expected, Volume(m), expected * 0.06f);
    }

    [Fact]
    public void Transforms_apply_to_parts_and_mirroring_keeps_faces_outward()
    {
        var b = new MeshBuilder();
        using (b.Push(new Vector3(10, 0, 0), MathX.Euler(0, 90, 0), new Vector3(-1, 2, 1)))
            b.Box(new Vector3(1, 0, 0), Vector3.One, Color.Red);
        b.Capsule(new Vector3(0, 0, 0), new Vector3(0, 0, 4), 0.5f, Color.Blue);
        var m = b.Build();
        AssertConsistent(m);
        // box: volume 2 after the scale; capsule along Z: a 4 long cylinder plus a sphere
        Assert.Equal(2f + MathF.PI * 0.25f * 4 + 4f / 3 * MathF.PI * 0.125f, Volume(m), 0.25f);
        // local +X of the box part turned by 90 degrees about Y and mirrored lands on world -Z of the pivot
        var boxCentre = Vector3.Zero;
        for (int i = 0; i < 24; i++) boxCentre += m.vertices[i] / 24;
        Assert.Equal(10f, boxCentre.X, 3);
        Assert.Equal(1f, boxCentre.Z, 3);
        Assert.Equal(Color.Red, m.colors[0]);
        Assert.Equal(Color.Blue, m.colors[^1]);
        float maxZ = float.MinValue;
        for (int i = 24; i < m.vertices.Length; i++) maxZ = MathF.Max(maxZ, m.vertices[i].Z);
        Assert.Equal(4.5f, maxZ, 3);
    }

    [Fact]
    public void Unbalanced_pop_is_refused_and_shared_meshes_are_cached()
    {
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().Pop());
        Assert.Same(Primitives.Cube(), Primitives.Cube());
        // tiles and walls are made of these by the hundred: keep them as lean as the shape allows
        Assert.Equal(44, new MeshBuilder().ChamferedBox(Vector3.Zero, Vector3.One, 0.1f, Color.White).TriangleCount);
        var disc = Primitives.Disc();
        AssertConsistent(disc);
        foreach (var n in disc.normals) Assert.Equal(Vector3.UnitY, n);
    }
}
