/*
 * Keeps a mesh for each ground shape and rebuilds it when its form changes. Get compares the
 * shape's kind, angle and ring ratio with those in its Entry, calls Build on a difference, and
 * returns the size separately as a scale. Builds share one builder and one outline list, so calls
 * must not overlap. EndFrame counts its calls and now and then drops the entries of shapes that
 * are no longer alive.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Window;

/// <summary>
/// Unit meshes for ground shapes, one per shape, rebuilt only when the kind, angle or ring width
/// changes; the size is applied as a scale, so resizing a shape every frame costs nothing.
/// </summary>
internal sealed class GroundShapeMeshes
{
    private sealed class Entry
    {
        public GroundShapeKind Kind;
        /// <summary>
        /// The values the mesh was built from, after clamping; Get tests them for exact equality.
        /// </summary>
        public float Angle, Inner;
        public Mesh Mesh = new();
        public bool Built;
    }

    private readonly Dictionary<GroundShape, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<GroundShape> _dead = new();
    private readonly MeshBuilder _builder = new();
    private readonly List<Vector2> _fan = new();
    private long _frame;

    /// <summary>The shape's unit mesh and the scale that gives it its size.</summary>
    public Mesh Get(GroundShape g, out Vector3 scale)
    {
        if (!_entries.TryGetValue(g, out var e))
        {
            e = new Entry();
            _entries[g] = e;
        }
        float inner = 0;
        // A negative size counts as zero.
        float len = MathF.Max(0, g.size.X);
        // The hole is stored as a share of the outer radius, so scaling a ring evenly needs no
        // rebuild: radii 8 and 6 give 0.75. An inner radius that is zero, negative or not below
        // the outer one falls back to 0.8.
        if (g.kind == GroundShapeKind.Ring)
            inner = g.size.Y > 0 && g.size.Y < g.size.X ? g.size.Y / g.size.X : 0.8f;
        // Kinds that ignore the angle get 0, so changing it on a circle causes no rebuild.
        float angle = g.kind is GroundShapeKind.Sector or GroundShapeKind.Triangle or GroundShapeKind.Fan ? Math.Clamp(g.angle, 0.5f, 360f) : 0;
        if (!e.Built || e.Kind != g.kind || e.Angle != angle || e.Inner != inner)
        {
            e.Kind = g.kind; e.Angle = angle; e.Inner = inner; e.Built = true;
            Build(e);
        }
        scale = g.kind is GroundShapeKind.Rectangle or GroundShapeKind.Fan ? new Vector3(g.size.X, 1, g.size.Y) : new Vector3(len, 1, len);
        return e.Mesh;
    }

    private void Build(Entry e)
    {
        var b = _builder;
        b.Clear();
        var white = Platform.Color.White;
        switch (e.Kind)
        {
            // The half unit along z grows with the scale: a size.Y of 6 moves the quad 3 forward.
            case GroundShapeKind.Rectangle: b.Quad(new Vector3(0, 0, 0.5f), Vector2.One, white); break;
            case GroundShapeKind.Circle: b.Disc(Vector3.Zero, 1, 48, white); break;
            case GroundShapeKind.Ring: b.Ring(Vector3.Zero, e.Inner, 1, 48, white); break;
            // About one segment per 6 degrees, but at least 4: 90 degrees gives 15, and 10 degrees
            // gives 4 instead of 1.
            case GroundShapeKind.Sector: b.Sector(Vector3.Zero, 1, e.Angle, Math.Max(4, (int)(e.Angle / 6)), white); break;
            // Held to 170 because a triangle's corner cannot reach 180 degrees.
            case GroundShapeKind.Triangle: b.Polygon(FlatShapeCollider.Triangle(1, Math.Min(e.Angle, 170f)), 0, white); break;
            case GroundShapeKind.Fan:
                GroundShape.FanOutline(_fan, 1, 1, e.Angle, Math.Max(4, (int)(e.Angle / 6)));
                b.Polygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fan), 0, white);
                break;
        }
        // Fills the entry's existing Mesh object, so a reference returned by an earlier Get stays
        // the shape's mesh.
        b.BuildInto(e.Mesh);
    }

    public void EndFrame()
    {
        // The sweep runs on every 300th call, so a dead shape's entry can linger until then.
        if (++_frame % 300 != 0) return;
        _dead.Clear();
        foreach (var kv in _entries)
            if (!kv.Key.Alive()) _dead.Add(kv.Key);
        for (int i = 0; i < _dead.Count; i++) _entries.Remove(_dead[i]);
        // Cleared again so the list does not keep the removed shapes in memory until the next
        // sweep.
        _dead.Clear();
    }
}
