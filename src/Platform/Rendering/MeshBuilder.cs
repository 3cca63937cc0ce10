using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Builds low-poly meshes in code from simple parts (boxes, rounded boxes, cylinders, cones,
/// spheres, capsules, discs, quads), each with its own vertex colour, under a transform stack.
/// Allocates only while building; build once at start and share the mesh.
/// <para>
/// Winding follows the world's convention (front faces are those whose
/// <c>Cross(b - a, c - a)</c> points outward); every part is oriented from its normals, so mirrored
/// transforms stay correct.
/// </para>
/// </summary>
/// <example>
/// <code>
/// var b = new MeshBuilder();
/// b.Capsule(new Vector3(0, 0.9f, 0), 0.35f, 1.3f, Color.Hex("#F2A541"));
/// using (b.Push(new Vector3(0, 1.2f, 0.3f), MathX.Euler(80, 0, 0)))
///     b.Cylinder(Vector3.Zero, 0.05f, 0.8f, 6, Color.Gray);
/// var mesh = b.Build("hero");
/// </code>
/// </example>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _tri = new();
    private readonly Stack<(Matrix4x4 m, Matrix4x4 n)> _stack = new();
    private Matrix4x4 _m = Matrix4x4.Identity;
    private Matrix4x4 _n = Matrix4x4.Identity;

    /// <summary>Curved parts added while this is set get one normal per face (faceted look) instead of smooth normals.</summary>
    public bool FlatShading { get; set; }

    public int VertexCount => _pos.Count;
    public int TriangleCount => _tri.Count / 3;

    /// <summary>The transform applied to parts added now (local to mesh space).</summary>
    public Matrix4x4 Matrix => _m;

    // ---------------- transform stack ----------------

    /// <summary>Applies <paramref name="local"/> inside the current transform until the matching <see cref="Pop"/> (or the end of a using block).</summary>
    public Scope Push(Matrix4x4 local)
    {
        _stack.Push((_m, _n));
        _m = local * _m;
        _n = NormalMatrix(_m);
        return new Scope(this);
    }

    public Scope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public Scope Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public Scope Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("MeshBuilder.Pop without a matching Push.");
        (_m, _n) = _stack.Pop();
    }

    /// <summary>Pops the transform pushed with it when disposed.</summary>
    public readonly ref struct Scope
    {
        private readonly MeshBuilder _b;
        internal Scope(MeshBuilder b) { _b = b; }
        public void Dispose() => _b.Pop();
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    // ---------------- low level ----------------

    /// <summary>Adds a vertex given in the current transform's space; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Color color)
    {
        _pos.Add(Vector3.Transform(position, _m));
        _nrm.Add(MathX.Normalized(Vector3.TransformNormal(normal, _n)));
        _col.Add(color);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, turned to face the way its vertex normals point. Degenerate triangles are dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        var e1 = _pos[b] - _pos[a];
        var e2 = _pos[c] - _pos[a];
        var cross = Vector3.Cross(e1, e2);
        // |e1 x e2|^2 = |e1|^2 |e2|^2 sin^2: drop slivers whatever the scale
        if (cross.LengthSquared() <= 1e-12f * e1.LengthSquared() * e2.LengthSquared() || cross.LengthSquared() == 0) return;
        var hint = _nrm[a] + _nrm[b] + _nrm[c];
        _tri.Add(a);
        if (Vector3.Dot(cross, hint) >= 0) { _tri.Add(b); _tri.Add(c); }
        else { _tri.Add(c); _tri.Add(b); }
    }

    private void QuadIdx(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat triangle; its front is the side <c>Cross(b - a, c - a)</c> points to.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = MathX.Normalized(Vector3.Cross(b - a, c - a));
        Triangle(Vertex(a, n, color), Vertex(b, n, color), Vertex(c, n, color));
        return this;
    }

    /// <summary>A flat four-cornered face (corners in order around it); its front is the side <c>Cross(p1 - p0, p2 - p0)</c> points to.</summary>
    public MeshBuilder Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color)
    {
        var n = MathX.Normalized(Vector3.Cross(p1 - p0, p2 - p0));
        int a = Vertex(p0, n, color), b = Vertex(p1, n, color), c = Vertex(p2, n, color), d = Vertex(p3, n, color);
        QuadIdx(a, b, c, d);
        return this;
    }

    /// <summary>A horizontal rectangle facing up (+Y), <paramref name="size"/> along X and Z.</summary>
    public MeshBuilder Quad(Vector3 center, Vector2 size, Color color)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        var n = Vector3.UnitY;
        int a = Vertex(center + new Vector3(-hx, 0, -hz), n, color);
        int b = Vertex(center + new Vector3(-hx, 0, hz), n, color);
        int c = Vertex(center + new Vector3(hx, 0, hz), n, color);
        int d = Vertex(center + new Vector3(hx, 0, -hz), n, color);
        QuadIdx(a, b, c, d);
        return this;
    }

    // ---------------- boxes ----------------

    /// <summary>An axis-aligned box (in the current transform) centred on <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size / 2;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * Comp(h, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Comp(h, (axis + 2) % 3);
                var c = center + n * Comp(h, axis);
                int a = Vertex(c - u - v, n, color), b = Vertex(c + u - v, n, color), d = Vertex(c + u + v, n, color), e = Vertex(c - u + v, n, color);
                QuadIdx(a, b, d, e);
            }
        }
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        using (Push(center, rotation)) Box(Vector3.Zero, size, color);
        return this;
    }

    /// <summary>A box with edges rounded by <paramref name="radius"/>, smooth; <paramref name="segments"/> steps per quarter round.</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, Color color, int segments = 3) =>
        BevelBox(center, size, radius, color, Math.Max(1, segments));

    /// <summary>A box with its edges and corners cut flat by <paramref name="chamfer"/>: 26 faces, 44 triangles.</summary>
    public MeshBuilder ChamferedBox(Vector3 center, Vector3 size, float chamfer, Color color)
    {
        var h = Vector3.Abs(size) / 2;
        float c = Math.Clamp(chamfer, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (c <= 1e-6f) return Box(center, size, color);
        var i = h - new Vector3(c);
        // Each corner of the box is cut into three points, one on each face that meets there.
        Vector3 P(int face, int sx, int sy, int sz) => center + new Vector3(
            sx * (face == 0 ? h.X : i.X), sy * (face == 1 ? h.Y : i.Y), sz * (face == 2 ? h.Z : i.Z));
        Span<int> s = stackalloc int[3];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // main face
                var n = Axis(axis) * sign;
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                int first = _pos.Count;
                for (int k = 0; k < 4; k++)
                {
                    s[axis] = sign;
                    s[ua] = k is 0 or 3 ? -1 : 1;
                    s[va] = k < 2 ? -1 : 1;
                    Vertex(P(axis, s[0], s[1], s[2]), n, color);
                }
                QuadIdx(first, first + 1, first + 2, first + 3);
                // the edge between this face and the next axis' face of each sign
                for (int sign2 = -1; sign2 <= 1; sign2 += 2)
                {
                    var en = Vector3.Normalize(Axis(axis) * sign + Axis(ua) * sign2);
                    first = _pos.Count;
                    for (int k = 0; k < 4; k++)
                    {
                        s[axis] = sign;
                        s[ua] = sign2;
                        s[va] = k is 0 or 3 ? -1 : 1;
                        Vertex(P(k < 2 ? axis : ua, s[0], s[1], s[2]), en, color);
                    }
                    QuadIdx(first, first + 1, first + 2, first + 3);
                }
            }
        }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var cn = Vector3.Normalize(new Vector3(sx, sy, sz));
                    int a = Vertex(P(0, sx, sy, sz), cn, color), b = Vertex(P(1, sx, sy, sz), cn, color), d = Vertex(P(2, sx, sy, sz), cn, color);
                    Triangle(a, b, d);
                }
        return this;
    }

    private MeshBuilder BevelBox(Vector3 center, Vector3 size, float radius, Color color, int segments)
    {
        var h = Vector3.Abs(size) / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-6f) return Box(center, size, color);
        var inner = h - new Vector3(r);
        int v0 = _pos.Count, t0 = _tri.Count;
        Span<float> cu = stackalloc float[2 * (segments + 1)];
        Span<float> cv = stackalloc float[2 * (segments + 1)];
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            int nu = GridCoords(cu, Comp(h, ua), r, segments);
            int nv = GridCoords(cv, Comp(h, va), r, segments);
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int start = _pos.Count;
                for (int j = 0; j < nv; j++)
                {
                    for (int i = 0; i < nu; i++)
                    {
                        var p = Axis(axis) * (sign * Comp(h, axis)) + Axis(ua) * cu[i] + Axis(va) * cv[j];
                        var c = Vector3.Clamp(p, -inner, inner);
                        var d = p - c;
                        var n = MathX.Normalized(d);
                        Vertex(center + c + n * r, n, color);
                    }
                }
                for (int j = 0; j + 1 < nv; j++)
                    for (int i = 0; i + 1 < nu; i++)
                    {
                        int a = start + j * nu + i;
                        QuadIdx(a, a + 1, a + nu + 1, a + nu);
                    }
            }
        }
        if (FlatShading) Unweld(v0, t0);
        return this;
    }

    // Face grid along one axis: the rounded band near each edge (evenly spaced in angle) and the flat middle.
    private static int GridCoords(Span<float> into, float h, float r, int segments)
    {
        int n = 0;
        float inner = h - r;
        for (int k = segments; k >= 0; k--) into[n++] = -inner - r * MathF.Tan(MathF.PI / 4 * k / segments);
        for (int k = 0; k <= segments; k++)
        {
            float x = inner + r * MathF.Tan(MathF.PI / 4 * k / segments);
            if (k == 0 && inner < 1e-6f) continue; // fully round: the two bands meet in the middle
            into[n++] = x;
        }
        return n;
    }

    // ---------------- round parts ----------------

    /// <summary>An upright cylinder (along Y) centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments, Color color, bool caps = true) =>
        Frustum(center, radius, radius, height, segments, color, caps);

    /// <summary>A cylinder from <paramref name="from"/> to <paramref name="to"/> (rods, handles, limbs).</summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, int segments, Color color, bool caps = true)
    {
        using (PushAlong(from, to, out float len)) Frustum(Vector3.Zero, radius, radius, len, segments, color, caps);
        return this;
    }

    /// <summary>An upright truncated cone centred on <paramref name="center"/>: <paramref name="radiusBottom"/> at the bottom, <paramref name="radiusTop"/> at the top.</summary>
    public MeshBuilder Frustum(Vector3 center, float radiusBottom, float radiusTop, float height, int segments, Color color, bool caps = true)
    {
        segments = Math.Max(3, segments);
        int v0 = _pos.Count, t0 = _tri.Count;
        float hh = height / 2;
        float slope = height > 1e-6f ? (radiusBottom - radiusTop) / height : 0;
        int bottom = _pos.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = MathX.Normalized(dir + new Vector3(0, slope, 0));
            Vertex(center + dir * radiusBottom - new Vector3(0, hh, 0), n, color);
            Vertex(center + dir * radiusTop + new Vector3(0, hh, 0), n, color);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            QuadIdx(bottom + 2 * i, bottom + 2 * j, bottom + 2 * j + 1, bottom + 2 * i + 1);
        }
        if (FlatShading) Unweld(v0, t0);
        if (caps)
        {
            if (radiusTop > 1e-6f) Disc(center + new Vector3(0, hh, 0), radiusTop, segments, color, color, up: true);
            if (radiusBottom > 1e-6f) Disc(center - new Vector3(0, hh, 0), radiusBottom, segments, color, color, up: false);
        }
        return this;
    }

    /// <summary>An upright cone centred on <paramref name="center"/> (base below, tip above).</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments, Color color) =>
        Frustum(center, radius, 0, height, segments, color);

    /// <summary>A cone standing on <paramref name="baseCenter"/> pointing at <paramref name="tip"/> (spikes, blades, hats).</summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 tip, float radius, int segments, Color color)
    {
        using (PushAlong(baseCenter, tip, out float len)) Frustum(Vector3.Zero, radius, 0, len, segments, color);
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int segments = 12, int rings = 8) =>
        Ellipsoid(center, new Vector3(radius), color, segments, rings);

    /// <summary>A sphere stretched to <paramref name="radii"/> along X, Y and Z (bodies, heads, eyes).</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Color color, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int v0 = _pos.Count, t0 = _tri.Count;
        int start = _pos.Count;
        var inv2 = new Vector3(1 / MathF.Max(1e-6f, radii.X * radii.X), 1 / MathF.Max(1e-6f, radii.Y * radii.Y), 1 / MathF.Max(1e-6f, radii.Z * radii.Z));
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = -MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var unit = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                var p = unit * radii;
                Vertex(center + p, MathX.Normalized(p * inv2), color);
            }
        }
        Grid(start, segments + 1, rings + 1);
        if (FlatShading) Unweld(v0, t0);
        return this;
    }

    /// <summary>An upright capsule centred on <paramref name="center"/>; <paramref name="height"/> includes both caps (like <see cref="CapsuleCollider"/>).</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, Color color, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height / 2 - radius);
        int v0 = _pos.Count, t0 = _tri.Count;
        int start = _pos.Count;
        int rows = 0;
        for (int cap = 0; cap < 2; cap++)
        {
            for (int k = 0; k <= capRings; k++)
            {
                // bottom cap: pole to equator; top cap: equator to pole
                float phi = cap == 0 ? MathF.PI / 2 * k / capRings : MathF.PI / 2 + MathF.PI / 2 * k / capRings;
                float y = -MathF.Cos(phi), s = MathF.Sin(phi);
                float yOff = cap == 0 ? -half : half;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                    Vertex(center + n * radius + new Vector3(0, yOff, 0), n, color);
                }
                rows++;
            }
        }
        Grid(start, segments + 1, rows);
        if (FlatShading) Unweld(v0, t0);
        return this;
    }

    /// <summary>A capsule around the segment from <paramref name="a"/> to <paramref name="b"/> (arms, legs, rounded handles).</summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float radius, Color color, int segments = 12, int capRings = 4)
    {
        using (PushAlong(a, b, out float len)) Capsule(Vector3.Zero, radius, len + 2 * radius, color, segments, capRings);
        return this;
    }

    // ---------------- flat parts ----------------

    /// <summary>A flat disc facing up (+Y); the colour blends from the centre to the rim (soft shadows, glows).</summary>
    public MeshBuilder Disc(Vector3 center, float radius, int segments, Color color) => Disc(center, radius, segments, color, color, up: true);

    public MeshBuilder Disc(Vector3 center, float radius, int segments, Color centerColor, Color rimColor) => Disc(center, radius, segments, centerColor, rimColor, up: true);

    private MeshBuilder Disc(Vector3 center, float radius, int segments, Color centerColor, Color rimColor, bool up)
    {
        segments = Math.Max(3, segments);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Vertex(center, n, centerColor);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vertex(center + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius), n, rimColor);
        }
        for (int i = 0; i < segments; i++) Triangle(c, c + 1 + i, c + 1 + (i + 1) % segments);
        return this;
    }

    /// <summary>A flat ring facing up between <paramref name="innerRadius"/> and <paramref name="outerRadius"/>.</summary>
    public MeshBuilder Ring(Vector3 center, float innerRadius, float outerRadius, int segments, Color color) =>
        Ring(center, innerRadius, outerRadius, segments, color, color);

    /// <summary>A flat ring facing up whose colour blends from the inner to the outer edge (soft rims, halos).</summary>
    public MeshBuilder Ring(Vector3 center, float innerRadius, float outerRadius, int segments, Color innerColor, Color outerColor)
    {
        segments = Math.Max(3, segments);
        int s = _pos.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Vertex(center + d * innerRadius, Vector3.UnitY, innerColor);
            Vertex(center + d * outerRadius, Vector3.UnitY, outerColor);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            QuadIdx(s + 2 * i, s + 2 * i + 1, s + 2 * j + 1, s + 2 * j);
        }
        return this;
    }

    /// <summary>A flat fan facing up from <paramref name="center"/>, <paramref name="angleDegrees"/> wide, centred on +Z.</summary>
    public MeshBuilder Sector(Vector3 center, float radius, float angleDegrees, int segments, Color color)
    {
        segments = Math.Max(1, segments);
        float half = Math.Clamp(angleDegrees, 0, 360) * MathX.Deg2Rad / 2;
        int c = Vertex(center, Vector3.UnitY, color);
        for (int i = 0; i <= segments; i++)
        {
            float a = -half + 2 * half * i / segments;
            Vertex(center + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius), Vector3.UnitY, color);
        }
        for (int i = 0; i < segments; i++) Triangle(c, c + 1 + i, c + 2 + i);
        return this;
    }

    /// <summary>A flat convex polygon facing up at height <paramref name="y"/>, from X/Z corners (e.g. a <see cref="FlatShapeCollider"/>'s points).</summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector2> points, float y, Color color)
    {
        if (points.Length < 3) return this;
        int s = _pos.Count;
        for (int i = 0; i < points.Length; i++) Vertex(new Vector3(points[i].X, y, points[i].Y), Vector3.UnitY, color);
        for (int i = 1; i + 1 < points.Length; i++) Triangle(s, s + i, s + i + 1);
        return this;
    }

    // ---------------- whole meshes ----------------

    /// <summary>Adds a copy of <paramref name="mesh"/> under the current transform, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Color tint)
    {
        int s = _pos.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var n = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            var c = i < mesh.colors.Length ? mesh.colors[i] * tint : tint;
            Vertex(mesh.vertices[i], n, c);
        }
        bool mirrored = _m.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
        {
            _tri.Add(s + mesh.triangles[i]);
            _tri.Add(s + mesh.triangles[mirrored ? i + 2 : i + 1]);
            _tri.Add(s + mesh.triangles[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        var m = new Mesh { name = name };
        BuildInto(m);
        return m;
    }

    /// <summary>Replaces the arrays of an existing mesh (hosts upload it again).</summary>
    public void BuildInto(Mesh mesh)
    {
        mesh.vertices = _pos.ToArray();
        mesh.normals = _nrm.ToArray();
        mesh.colors = _col.ToArray();
        mesh.triangles = _tri.ToArray();
        mesh.MarkChanged();
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _tri.Clear();
        _stack.Clear();
        _m = _n = Matrix4x4.Identity;
    }

    // ---------------- helpers ----------------

    private Scope PushAlong(Vector3 from, Vector3 to, out float length)
    {
        var d = to - from;
        length = d.Length();
        var up = length > 1e-6f ? d / length : Vector3.UnitY;
        var rot = FromToRotation(Vector3.UnitY, up);
        return Push((from + to) / 2, rot);
    }

    /// <summary>The shortest rotation taking direction <paramref name="a"/> to <paramref name="b"/> (both unit length).</summary>
    internal static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }

    // Rows of vertices (columns wrap by a duplicated seam column) joined into quads.
    private void Grid(int start, int columns, int rows)
    {
        for (int r = 0; r + 1 < rows; r++)
            for (int i = 0; i + 1 < columns; i++)
            {
                int a = start + r * columns + i;
                QuadIdx(a, a + 1, a + columns + 1, a + columns);
            }
    }

    /// <summary>Gives every triangle added since the marks its own vertices with the face normal.</summary>
    private void Unweld(int v0, int t0)
    {
        int tn = _tri.Count - t0;
        var idx = _tri.GetRange(t0, tn);
        var pos = _pos.GetRange(v0, _pos.Count - v0);
        var col = _col.GetRange(v0, _col.Count - v0);
        _tri.RemoveRange(t0, tn);
        _pos.RemoveRange(v0, _pos.Count - v0);
        _nrm.RemoveRange(v0, _nrm.Count - v0);
        _col.RemoveRange(v0, _col.Count - v0);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            int a = idx[i] - v0, b = idx[i + 1] - v0, c = idx[i + 2] - v0;
            var n = MathX.Normalized(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]));
            int s = _pos.Count;
            _pos.Add(pos[a]); _pos.Add(pos[b]); _pos.Add(pos[c]);
            _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
            _col.Add(col[a]); _col.Add(col[b]); _col.Add(col[c]);
            _tri.Add(s); _tri.Add(s + 1); _tri.Add(s + 2);
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// Shared unit meshes, built on first use. They are shared by every renderer that uses them:
/// never change their arrays; build your own with <see cref="MeshBuilder"/> instead.
/// </summary>
public static class Primitives
{
    private static Mesh? _cube, _sphere, _cylinder, _capsule, _cone, _plane, _disc, _roundedCube;

    /// <summary>1 x 1 x 1, centred.</summary>
    public static Mesh Cube() => _cube ??= new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Cube");

    /// <summary>A 1 x 1 x 1 cube with rounded edges (radius 0.1), centred.</summary>
    public static Mesh RoundedCube() => _roundedCube ??= new MeshBuilder().RoundedBox(Vector3.Zero, Vector3.One, 0.1f, Color.White, 2).Build("RoundedCube");

    /// <summary>Diameter 1, centred.</summary>
    public static Mesh Sphere() => _sphere ??= new MeshBuilder().Sphere(Vector3.Zero, 0.5f, Color.White, 20, 14).Build("Sphere");

    /// <summary>Diameter 1, height 2, upright, centred.</summary>
    public static Mesh Cylinder() => _cylinder ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 2f, 20, Color.White).Build("Cylinder");

    /// <summary>Diameter 1, height 2 including the caps, upright, centred (matches a default <see cref="CapsuleCollider"/>).</summary>
    public static Mesh Capsule() => _capsule ??= new MeshBuilder().Capsule(Vector3.Zero, 0.5f, 2f, Color.White, 16, 5).Build("Capsule");

    /// <summary>Base diameter 1, height 1, upright, centred.</summary>
    public static Mesh Cone() => _cone ??= new MeshBuilder().Cone(Vector3.Zero, 0.5f, 1f, 20, Color.White).Build("Cone");

    /// <summary>1 x 1 on the ground plane (X/Z), facing up, centred.</summary>
    public static Mesh Plane() => _plane ??= new MeshBuilder().Quad(Vector3.Zero, Vector2.One, Color.White).Build("Plane");

    /// <summary>Diameter 1 on the ground plane, facing up, centred.</summary>
    public static Mesh Disc() => _disc ??= new MeshBuilder().Disc(Vector3.Zero, 0.5f, 24, Color.White).Build("Disc");

    /// <summary>A new object drawing <paramref name="mesh"/> in a plain colour.</summary>
    public static GameObject CreateObject(string name, Mesh mesh, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
        return go;
    }
}
