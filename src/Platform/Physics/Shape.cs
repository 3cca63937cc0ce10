using System.Numerics;

namespace Clobbix.Platform;

internal enum ShapeKind : byte { Capsule, Sphere, Box, Flat }

/// <summary>
/// A collider's world geometry as one step sees it. Built from the transforms at the start of the
/// step; a dynamic body's push-outs are added on as an offset while contacts are solved.
/// </summary>
internal struct Shape
{
    public Collider Collider;
    public int Id;
    public ShapeKind Kind;
    public int Layer;
    public bool Trigger;
    /// <summary>Index of the attached body in the step's body table, -1 for none.</summary>
    public int Body;
    /// <summary>The attached body integrates and gets pushed (not kinematic).</summary>
    public bool Dynamic;
    /// <summary>A behaviour on the collider's object wants contact reports; contacts of pairs nobody hears are not tracked.</summary>
    public bool Listens;
    public Vector3 Min, Max;
    /// <summary>Capsule: bottom and top of the inner vertical segment. Sphere: both the centre. Box: A is the centre.</summary>
    public Vector3 A, B;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ, Half;
    /// <summary>A box whose axes are the world's (tiles and walls, mostly).</summary>
    public bool Aligned;
    /// <summary>Flat shapes: counter-clockwise corners (world X/Z) in the step's polygon pool, and the height span.</summary>
    public int PolyStart, PolyCount;
    public float Bottom, Top;

    public readonly bool IsRound => Kind <= ShapeKind.Sphere;

    public void Translate(Vector3 d, Vector2[] pool)
    {
        A += d; B += d; Min += d; Max += d;
        Bottom += d.Y; Top += d.Y;
        var d2 = new Vector2(d.X, d.Z);
        for (int i = 0; i < PolyCount; i++) pool[PolyStart + i] += d2;
    }
}

internal static class ShapeBuilder
{
    /// <summary>Fills <paramref name="s"/> from the collider's transform; false for a shape that cannot take part (zero size).</summary>
    public static bool Build(Collider c, ref Shape s, ref Vector2[] pool, ref int poolCount)
    {
        var t = c.transform;
        s.Collider = c;
        s.Id = c.PhysicsId;
        s.Layer = c.gameObject.layer;
        s.Trigger = c.isTrigger;
        s.PolyCount = 0;
        var m = t.localToWorldMatrix;
        switch (c)
        {
            case CapsuleCollider cap:
            {
                // Upright whatever the rotation: characters are kept vertical.
                var sc = t.lossyScale;
                float r = cap.radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
                float h = cap.height * MathF.Abs(sc.Y);
                var centre = Vector3.Transform(cap.center, m);
                float half = MathF.Max(0f, h / 2 - r);
                s.Kind = ShapeKind.Capsule;
                s.Radius = r;
                s.A = centre - new Vector3(0, half, 0);
                s.B = centre + new Vector3(0, half, 0);
                var e = new Vector3(r);
                s.Min = s.A - e;
                s.Max = s.B + e;
                return r > 0;
            }
            case SphereCollider sph:
            {
                var sc = t.lossyScale;
                float r = sph.radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
                var centre = Vector3.Transform(sph.center, m);
                s.Kind = ShapeKind.Sphere;
                s.Radius = r;
                s.A = s.B = centre;
                s.Min = centre - new Vector3(r);
                s.Max = centre + new Vector3(r);
                return r > 0;
            }
            case BoxCollider box:
            {
                var sc = t.lossyScale;
                var q = t.rotation;
                s.Kind = ShapeKind.Box;
                s.A = s.B = Vector3.Transform(box.center, m);
                s.AxisX = Vector3.Transform(Vector3.UnitX, q);
                s.AxisY = Vector3.Transform(Vector3.UnitY, q);
                s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
                s.Half = Vector3.Abs(box.size * sc) * 0.5f;
                s.Aligned = s.AxisX.X > 0.99999f && s.AxisY.Y > 0.99999f && s.AxisZ.Z > 0.99999f;
                if (s.Aligned) { s.AxisX = Vector3.UnitX; s.AxisY = Vector3.UnitY; s.AxisZ = Vector3.UnitZ; }
                var ext = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
                s.Min = s.A - ext;
                s.Max = s.A + ext;
                s.Radius = 0;
                return true;
            }
            case FlatShapeCollider flat:
            {
                var pts = flat.points;
                if (pts == null || pts.Length < 3) return false;
                if (poolCount + pts.Length > pool.Length) Array.Resize(ref pool, Math.Max(pool.Length * 2, poolCount + pts.Length));
                s.Kind = ShapeKind.Flat;
                s.PolyStart = poolCount;
                s.PolyCount = pts.Length;
                // The height span ignores the Y scale: weapon areas are flattened to a zero Y scale.
                float oy = m.M42;
                s.Bottom = oy + MathF.Min(flat.bottom, flat.top);
                s.Top = oy + MathF.Max(flat.bottom, flat.top);
                // One pass: each corner is placed, and the edge from the one before it added to the area, in the
                // order of the edges (the closing edge last), so the sum comes out as a separate pass gave it.
                float area = 0;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                var first = Vector2.Zero;
                var prev = Vector2.Zero;
                for (int i = 0; i < pts.Length; i++)
                {
                    var w = Vector3.Transform(new Vector3(pts[i].X, 0, pts[i].Y), m);
                    var p = new Vector2(w.X, w.Z);
                    pool[poolCount + i] = p;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                    if (i == 0) first = p;
                    else area += prev.X * p.Y - p.X * prev.Y;
                    prev = p;
                }
                area += prev.X * first.Y - first.X * prev.Y;
                if (MathF.Abs(area) < 1e-9f) return false; // flattened to nothing
                if (area < 0) Array.Reverse(pool, poolCount, pts.Length);
                poolCount += pts.Length;
                s.Min = new Vector3(min.X, s.Bottom, min.Y);
                s.Max = new Vector3(max.X, s.Top, max.Y);
                s.A = s.B = new Vector3(m.M41, m.M42, m.M43);
                s.Radius = 0;
                return true;
            }
        }
        return false;
    }
}
