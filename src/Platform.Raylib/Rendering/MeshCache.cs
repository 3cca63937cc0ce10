/*
 * Turns engine meshes into Raylib meshes on first use and keeps them by mesh reference until they
 * go unused. Get looks a mesh up, uploads it when it is missing or its version differs, computes
 * the bounding sphere and stamps the entry with the current frame count. Upload chooses between
 * one indexed mesh and several unindexed chunks, and both paths fill buffers from Alloc through
 * WriteVertex. EndFrame advances the count the stamps are measured against, so it has to run once
 * per frame, after the drawing. UnloadAll releases what is left and needs a live GL context.
 */
using Clobbix.Platform;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Mesh = Clobbix.Platform.Mesh;

namespace Clobbix.Window;

/// <summary>
/// GPU copies of engine meshes: uploaded the first time a mesh is drawn and again when its version
/// changes; meshes nobody drew for a while are freed. Triangles are turned round on upload because
/// the renderer mirrors the world (left-handed) into Raylib's right-handed space.
/// </summary>
internal sealed unsafe class MeshCache
{
    // Raylib indexes with 16 bits; bigger meshes go up in unindexed chunks.
    private const int MaxIndexedVertices = 65535;
    /// <summary>
    /// 21000 triangles make 63000 unshared vertices, which stays under the 16-bit limit above.
    /// </summary>
    private const int ChunkTriangles = 21000;
    private const int FramesKept = 600;

    internal sealed class Entry
    {
        public int Version;
        public RlMesh[] Parts = [];
        public long LastUsed;
        /// <summary>Bounding sphere in the mesh's own space, for culling.</summary>
        public System.Numerics.Vector3 Center;
        public float Radius;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded parts of <paramref name="mesh"/> (empty for an empty mesh), uploading it when new or changed.</summary>
    public Entry Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.version, Parts = Upload(mesh) };
            Bound(mesh, e);
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.version)
        {
            // The old parts go first, since assigning Parts would lose the only handles to their
            // GPU buffers. An edit to the mesh arrays shows only once version differs from the
            // stored one.
            Free(e);
            e.Parts = Upload(mesh);
            e.Version = mesh.version;
            Bound(mesh, e);
        }
        e.LastUsed = _frame;
        return e;
    }

    private static void Bound(Mesh m, Entry e)
    {
        var v = m.vertices;
        if (v.Length == 0) { e.Center = default; e.Radius = 0; return; }
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = System.Numerics.Vector3.Min(min, v[i]);
            max = System.Numerics.Vector3.Max(max, v[i]);
        }
        // Centre of the bounding box; the radius is then the distance to the farthest vertex,
        // which cannot exceed half the box diagonal. Vertices (0,0,0) and (2,0,0) give centre
        // (1,0,0) and radius 1.
        e.Center = (min + max) / 2;
        float r2 = 0;
        for (int i = 0; i < v.Length; i++) r2 = MathF.Max(r2, System.Numerics.Vector3.DistanceSquared(v[i], e.Center));
        e.Radius = MathF.Sqrt(r2);
    }

    /// <summary>Called once a frame: frees meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Looks for unused meshes on every 120th call only. One last used at frame 0 is 600 old at
        // frame 600, which is not over the limit, and goes at 720.
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var kv in _entries)
            if (_frame - kv.Value.LastUsed > FramesKept) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            Free(_entries[_stale[i]]);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    public void UnloadAll()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }

    private static void Free(Entry e)
    {
        // UnloadMesh releases the GPU buffers and the arrays from Alloc; the emptied Parts makes a
        // second Free do nothing.
        for (int i = 0; i < e.Parts.Length; i++) Raylib.UnloadMesh(e.Parts[i]);
        e.Parts = [];
    }

    private static RlMesh[] Upload(Mesh m)
    {
        int vn = m.vertices.Length;
        int tn = m.triangles.Length / 3;
        if (vn == 0 || tn == 0) return [];
        if (vn <= MaxIndexedVertices) return [UploadIndexed(m)];
        // Rounds up: 50000 triangles give 3 chunks of 21000, 21000 and 8000.
        int chunks = (tn + ChunkTriangles - 1) / ChunkTriangles;
        var parts = new RlMesh[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int first = c * ChunkTriangles;
            parts[c] = UploadUnindexed(m, first, Math.Min(ChunkTriangles, tn - first));
        }
        return parts;
    }

    private static RlMesh UploadIndexed(Mesh m)
    {
        int vn = m.vertices.Length, tn = m.triangles.Length / 3;
        var rm = Alloc(vn, tn, indexed: true);
        for (int i = 0; i < vn; i++) WriteVertex(ref rm, i, m, i);
        for (int t = 0; t < tn; t++)
        {
            int a = m.triangles[3 * t], b = m.triangles[3 * t + 1], c = m.triangles[3 * t + 2];
            // The cast to uint turns a negative index into a huge one, so one comparison catches
            // both ends; three equal corners leave a triangle without area.
            if ((uint)a >= (uint)vn || (uint)b >= (uint)vn || (uint)c >= (uint)vn) a = b = c = 0; // a bad index draws nothing
            rm.Indices[3 * t] = (ushort)a;
            rm.Indices[3 * t + 1] = (ushort)c;
            rm.Indices[3 * t + 2] = (ushort)b;
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static RlMesh UploadUnindexed(Mesh m, int firstTriangle, int count)
    {
        var rm = Alloc(count * 3, count, indexed: false);
        int vn = m.vertices.Length;
        for (int t = 0; t < count; t++)
        {
            int baseIdx = 3 * (firstTriangle + t);
            // turned round as in the indexed path: a, c, b
            int a = m.triangles[baseIdx], b = m.triangles[baseIdx + 2], c = m.triangles[baseIdx + 1];
            if ((uint)a >= (uint)vn || (uint)b >= (uint)vn || (uint)c >= (uint)vn) a = b = c = 0;
            WriteVertex(ref rm, 3 * t, m, a);
            WriteVertex(ref rm, 3 * t + 1, m, b);
            WriteVertex(ref rm, 3 * t + 2, m, c);
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// The arrays come from Raylib's allocator because UnloadMesh later frees them with it.
    /// </summary>
    private static RlMesh Alloc(int vertices, int triangles, bool indexed)
    {
        var rm = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
        };
        if (indexed) rm.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
        return rm;
    }

    /// <summary>
    /// Copies source vertex i to slot at; the two can differ in unindexed chunks. Positions stay
    /// unmirrored here, as the model matrix mirrors them. A missing normal becomes straight up and
    /// a missing colour white, so those arrays may be short or empty.
    /// </summary>
    private static void WriteVertex(ref RlMesh rm, int at, Mesh m, int i)
    {
        var p = m.vertices[i];
        rm.Vertices[3 * at] = p.X; rm.Vertices[3 * at + 1] = p.Y; rm.Vertices[3 * at + 2] = p.Z;
        var n = i < m.normals.Length ? m.normals[i] : System.Numerics.Vector3.UnitY;
        rm.Normals[3 * at] = n.X; rm.Normals[3 * at + 1] = n.Y; rm.Normals[3 * at + 2] = n.Z;
        var c = i < m.colors.Length ? m.colors[i] : Platform.Color.White;
        rm.Colors[4 * at] = RaylibColors.ToByte(c.r);
        rm.Colors[4 * at + 1] = RaylibColors.ToByte(c.g);
        rm.Colors[4 * at + 2] = RaylibColors.ToByte(c.b);
        rm.Colors[4 * at + 3] = RaylibColors.ToByte(c.a);
    }
}
