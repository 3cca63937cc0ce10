/*
 * Tests pairs of shapes for contact or overlap, and segments against single shapes. Solid answers
 * with a push direction and depth, Overlap with yes or no, and Segment with the entry point; each
 * picks a routine by shape kind. Spheres and capsules are treated as upright core segments with a
 * radius, boxes as a centre with three axes and half sizes, and flat shapes as outlines extruded
 * in height. Outline corners lie in a pool array passed in by the caller, in world X/Z and
 * counter-clockwise, found through PolyStart and PolyCount. Nothing is kept between calls.
 */
using System.Numerics;

namespace Clobbix.Platform;

/// <summary>How two solid shapes touch: <see cref="Normal"/> pushes the first away from the second.</summary>
internal struct Contact
{
    public Vector3 Normal;
    /// <summary>Penetration; negative is a gap.</summary>
    public float Depth;
    /// <summary>
    /// World position with the second shape displaced: on the second round's surface for two
    /// rounds, on or in the box for a round against a box, halfway between the centres for two
    /// boxes.
    /// </summary>
    public Vector3 Point;
}

/// <summary>
/// Exact tests between pairs of shapes. In each, the second shape is displaced by <c>rel</c>
/// relative to the first, which lets the solver test a body's pushed position without rewriting it.
/// </summary>
internal static class Narrow
{
    /// <summary>
    /// Used as it stands against lengths and squared edge lengths, and squared against squared
    /// distances. An edge whose squared length is under 1e-6 is thus one shorter than 0.001.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>Solid contact between two shapes, true when their gap is below <paramref name="skin"/>. Flat shapes never push.</summary>
    public static bool Solid(in Shape a, in Shape b, Vector3 rel, float skin, out Contact c)
    {
        if (a.Kind == ShapeKind.Flat || b.Kind == ShapeKind.Flat) { c = default; return false; }
        if (a.IsRound && b.IsRound) return RoundRound(a.A, a.B, a.Radius, b.A + rel, b.B + rel, b.Radius, skin, out c);
        if (a.IsRound) return RoundBox(a.A, a.B, a.Radius, b, rel, skin, out c);
        if (b.IsRound)
        {
            // RoundBox takes the round first, so the displacement goes onto the round here and the
            // box stays put. Its normal then pushes b away from a and must be flipped to keep the
            // rule of Contact.
            bool hit = RoundBox(b.A + rel, b.B + rel, b.Radius, a, Vector3.Zero, skin, out c);
            c.Normal = -c.Normal;
            return hit;
        }
        return BoxBox(a, b, rel, skin, out c);
    }

    /// <summary>Any overlap, flat shapes included (the trigger test).</summary>
    public static bool Overlap(in Shape a, in Shape b, Vector3 rel, Vector2[] pool)
    {
        if (a.Kind == ShapeKind.Flat) return FlatOverlap(a, b, rel, pool);
        // Swapping the shapes reverses the displacement: b moved by 2 along X is the same test as
        // a moved by -2.
        if (b.Kind == ShapeKind.Flat) return FlatOverlap(b, a, -rel, pool);
        // With no skin, shapes that exactly touch still count as overlapping.
        return Solid(a, b, rel, 0f, out _);
    }

    // Both rounds are upright segments (a sphere is a segment of length zero).
    private static bool RoundRound(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb, float skin, out Contact c)
    {
        Vector3 pa, pb;
        float lo = MathF.Max(a0.Y, b0.Y), hi = MathF.Min(a1.Y, b1.Y);
        // Where the cores share a height, the shortest line between them is level, and the middle
        // of the shared range serves: cores spanning 0.5 to 1.5 and 1 to 3 meet at 1.25. Otherwise
        // the two facing ends are nearest. This relies on A being the lower end and B the upper.
        if (lo <= hi)
        {
            float y = (lo + hi) * 0.5f;
            pa = new Vector3(a0.X, y, a0.Z);
            pb = new Vector3(b0.X, y, b0.Z);
        }
        else if (a1.Y < b0.Y) { pa = a1; pb = b0; }
        else { pa = a0; pb = b1; }
        var d = pa - pb;
        float dist2 = d.LengthSquared();
        float r = ra + rb;
        if (dist2 > (r + skin) * (r + skin)) { c = default; return false; }
        float dist = MathF.Sqrt(dist2);
        c.Normal = dist > Eps ? d / dist : Vector3.UnitX; // same spot: any side will do
        // Radii of 0.5 each with cores 0.9 apart give a depth of 0.1; at 1.01 apart with a skin of
        // 0.02 the contact is still reported, with depth -0.01.
        c.Depth = r - dist;
        c.Point = pb + c.Normal * rb;
        return true;
    }

    /// <summary>
    /// Coordinates along the box's axes, for directions or for offsets from its centre. The axes
    /// must be unit length and perpendicular, or ToWorld would not undo this.
    /// </summary>
    private static Vector3 ToLocal(Vector3 d, in Shape box) =>
        new(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));

    private static Vector3 ToWorld(Vector3 l, in Shape box) => box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;

    /// <summary>
    /// Finds the closest points of core and box, with a shortcut for aligned boxes. If the core
    /// itself reaches into the box there is no gap to take a direction from, and the round is
    /// pushed out through a face instead. The normal points from the box to the round.
    /// </summary>
    private static bool RoundBox(Vector3 p0, Vector3 p1, float r, in Shape box, Vector3 boxRel, float skin, out Contact c)
    {
        var centre = box.A + boxRel;
        var h = box.Half;
        if (box.Aligned)
        {
            // Upright segment against a box on the world axes: the closest points come out directly.
            var bmin = centre - h;
            var bmax = centre + h;
            // Taking the core's height nearest the box centre is enough, because it falls within
            // the box's height range whenever the core reaches that range at all. Math.Clamp
            // throws if p0 is above p1.
            var ps = new Vector3(p0.X, Math.Clamp(centre.Y, p0.Y, p1.Y), p0.Z);
            var qs = Vector3.Clamp(ps, bmin, bmax);
            var ds = ps - qs;
            float d2 = ds.LengthSquared();
            if (d2 > (r + skin) * (r + skin)) { c = default; return false; }
            // A smaller distance means the core touches or enters the box; control then falls
            // through to the general code, which finds the face to leave by.
            if (d2 > Eps * Eps)
            {
                float dist = MathF.Sqrt(d2);
                c.Normal = ds / dist;
                c.Depth = r - dist;
                c.Point = qs;
                return true;
            }
        }
        var l0 = ToLocal(p0 - centre, box);
        var l1 = ToLocal(p1 - centre, box);
        var seg = l1 - l0;
        float len2 = seg.LengthSquared();
        // Starts from the core point nearest the box centre, which is the origin in box space. A
        // sphere has no length to divide by and stays at t = 0, skipping the loop too.
        float t = len2 > Eps ? Math.Clamp(-Vector3.Dot(l0, seg) / len2, 0f, 1f) : 0f;
        var p = l0 + seg * t;
        var q = Vector3.Clamp(p, -h, h);
        // Alternate closest points; a few rounds settle for a segment against a box.
        for (int k = 0; k < 3 && len2 > Eps; k++)
        {
            // Both p and q stay on their shapes and neither step widens the gap, so each round
            // keeps or improves the distance.
            t = Math.Clamp(Vector3.Dot(q - l0, seg) / len2, 0f, 1f);
            p = l0 + seg * t;
            q = Vector3.Clamp(p, -h, h);
        }
        var d = p - q;
        float dist2 = d.LengthSquared();
        if (dist2 > (r + skin) * (r + skin)) { c = default; return false; }
        if (dist2 > Eps * Eps)
        {
            float dist = MathF.Sqrt(dist2);
            c.Normal = ToWorld(d / dist, box);
            c.Depth = r - dist;
            c.Point = centre + ToWorld(q, box);
            return true;
        }
        // The core is inside the box: leave by the side that needs the shortest move.
        var lo = Vector3.Min(l0, l1) - new Vector3(r);
        var hi = Vector3.Max(l0, l1) + new Vector3(r);
        float best = float.MaxValue;
        var n = Vector3.UnitY;
        // The distance to leave by a face runs from that face to the round's far side. With half
        // size 1 and a sphere of radius 0.5 at local X 0.8, leaving by +X takes 1 - 0.3 = 0.7 and
        // by -X takes 1.3 + 1 = 2.3.
        Consider(h.X - lo.X, Vector3.UnitX, ref best, ref n);
        Consider(hi.X + h.X, -Vector3.UnitX, ref best, ref n);
        Consider(h.Y - lo.Y, Vector3.UnitY, ref best, ref n);
        Consider(hi.Y + h.Y, -Vector3.UnitY, ref best, ref n);
        Consider(h.Z - lo.Z, Vector3.UnitZ, ref best, ref n);
        Consider(hi.Z + h.Z, -Vector3.UnitZ, ref best, ref n);
        c.Normal = ToWorld(n, box);
        c.Depth = best;
        c.Point = centre + ToWorld(q, box);
        return true;
    }

    /// <summary>
    /// On a tie the face offered first stays, so a sphere in the exact centre of a cube leaves by
    /// +X.
    /// </summary>
    private static void Consider(float depth, Vector3 n, ref float best, ref Vector3 bestN)
    {
        if (depth < best) { best = depth; bestN = n; }
    }

    // Separating axes of the two boxes' faces; edge axes are left out, close enough for crates and walls.
    private static bool BoxBox(in Shape a, in Shape b, Vector3 rel, float skin, out Contact c)
    {
        var d = a.A - (b.A + rel);
        float best = float.MaxValue;
        var n = Vector3.UnitY;
        c = default;
        // The first axis with a gap wider than the skin ends the test, with c still at default.
        // Otherwise the axis of least overlap wins: unit cubes 0.8 apart along X overlap by 0.2
        // there and by 1 on Y and Z, so they part along X.
        if (!Axis(a, b, d, a.AxisX, skin, ref best, ref n) || !Axis(a, b, d, a.AxisY, skin, ref best, ref n) ||
            !Axis(a, b, d, a.AxisZ, skin, ref best, ref n) || !Axis(a, b, d, b.AxisX, skin, ref best, ref n) ||
            !Axis(a, b, d, b.AxisY, skin, ref best, ref n) || !Axis(a, b, d, b.AxisZ, skin, ref best, ref n))
            return false;
        c.Normal = n;
        c.Depth = best;
        c.Point = b.A + rel + d * 0.5f;
        return true;
    }

    /// <summary>
    /// Half the box's extent along u. A box with half sizes of 1, turned 45 degrees about Y,
    /// reaches 0.707 + 0.707 = 1.414 along X. The result scales with the length of u, so it
    /// compares only with projections on the same u.
    /// </summary>
    private static float Reach(in Shape s, Vector3 u) =>
        s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, u)) + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, u)) + s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, u));

    /// <summary>
    /// Expects a unit u, or the overlaps of different axes could not be compared as depths. The
    /// sign of dist turns n so that it points from b to a.
    /// </summary>
    private static bool Axis(in Shape a, in Shape b, Vector3 d, Vector3 u, float skin, ref float best, ref Vector3 n)
    {
        float dist = Vector3.Dot(d, u);
        float overlap = Reach(a, u) + Reach(b, u) - MathF.Abs(dist);
        if (overlap < -skin) return false;
        if (overlap < best) { best = overlap; n = dist >= 0 ? u : -u; }
        return true;
    }

    // ---------------- flat shapes ----------------

    private static bool FlatOverlap(in Shape f, in Shape o, Vector3 rel, Vector2[] pool)
    {
        // Only o is displaced; f stays where the pool has its corners. Once the height ranges
        // meet, the rest is decided on the ground plane.
        float oMinY = o.Min.Y + rel.Y, oMaxY = o.Max.Y + rel.Y;
        if (oMaxY < f.Bottom || oMinY > f.Top) return false;
        switch (o.Kind)
        {
            case ShapeKind.Capsule:
            case ShapeKind.Sphere:
            {
                // The round's circle on the ground plane, shrunk where only its cap reaches the span.
                float y0 = o.A.Y + rel.Y, y1 = o.B.Y + rel.Y;
                float dy = y1 < f.Bottom ? f.Bottom - y1 : y0 > f.Top ? y0 - f.Top : 0f;
                // A core further from the span than its radius cannot reach it, and the root below
                // would be of a negative number. With radius 0.5 and the core ending 0.3 above the
                // top, the circle left at that height has radius 0.4.
                if (dy > o.Radius) return false;
                float r = MathF.Sqrt(o.Radius * o.Radius - dy * dy);
                return CirclePolygon(new Vector2(o.A.X + rel.X, o.A.Z + rel.Z), r, pool, f.PolyStart, f.PolyCount);
            }
            case ShapeKind.Box:
                return PolygonBox(pool, f.PolyStart, f.PolyCount, o, rel);
            // Two flat shapes: both have upright sides, so shared height and crossing outlines
            // together mean overlap.
            default:
                return PolygonPolygon(pool, f.PolyStart, f.PolyCount, o.PolyStart, o.PolyCount, new Vector2(rel.X, rel.Z));
        }
    }

    /// <summary>Circle against a counter-clockwise convex polygon.</summary>
    public static bool CirclePolygon(Vector2 c, float r, Vector2[] pool, int start, int count)
    {
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var p0 = pool[start + i];
            var p1 = pool[start + (i + 1 == count ? 0 : i + 1)];
            var e = p1 - p0;
            var w = c - p0;
            // The cross product is negative when the centre lies right of the edge, which is
            // outside only for counter-clockwise corners. For an edge along +X, a centre at
            // positive Z gives a positive value.
            if (e.X * w.Y - e.Y * w.X < 0) inside = false;
            float len2 = e.LengthSquared();
            // Nearest point on the edge, held between its corners; a tiny edge counts as its first
            // corner.
            float t = len2 > Eps ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            float d2 = (w - e * t).LengthSquared();
            if (d2 < best) best = d2;
        }
        // The inside flag covers a small circle deep in the polygon, far from every edge.
        return inside || best <= r * r;
    }

    /// <summary>
    /// The outline's interval along u. Shifting the outline moves both ends by one dot product, so
    /// no corner is rewritten. u need not be unit length as long as both shapes are projected on
    /// the same one.
    /// </summary>
    private static void Project(Vector2[] pool, int start, int count, Vector2 u, Vector2 shift, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        float s = Vector2.Dot(shift, u);
        for (int i = 0; i < count; i++)
        {
            float v = Vector2.Dot(pool[start + i], u) + s;
            if (v < min) min = v;
            if (v > max) max = v;
        }
    }

    private static bool PolygonBox(Vector2[] pool, int start, int count, in Shape box, Vector3 rel)
    {
        var centre = box.A + rel;
        if (box.Aligned)
        {
            // The box's shadow is a rectangle on the axes, already tested against the polygon's bounds by the caller.
            var c2 = new Vector2(centre.X, centre.Z);
            for (int i = 0; i < count; i++)
            {
                var e = pool[start + (i + 1 == count ? 0 : i + 1)] - pool[start + i];
                // Perpendicular to the edge. An edge of zero length makes u zero, and then both
                // intervals are just 0 and separate nothing.
                var u = new Vector2(-e.Y, e.X);
                Project(pool, start, count, u, Vector2.Zero, out float pMin, out float pMax);
                float c = Vector2.Dot(c2, u), reach = box.Half.X * MathF.Abs(u.X) + box.Half.Z * MathF.Abs(u.Y);
                if (pMax < c - reach || pMin > c + reach) return false;
            }
            // The rectangle's own edges run along X and Z, so comparing bounds covers the two
            // directions still missing.
            return FlatBoundsTouch(pool, start, count, centre, box.Half);
        }
        // One direction per polygon edge, then three from the box's axes. An upright axis casts no
        // shadow, gives a zero u and is skipped.
        for (int i = 0; i < count + 3; i++)
        {
            Vector2 u;
            if (i < count)
            {
                var e = pool[start + (i + 1 == count ? 0 : i + 1)] - pool[start + i];
                u = new Vector2(-e.Y, e.X);
            }
            else
            {
                var ax = i == count ? box.AxisX : i == count + 1 ? box.AxisY : box.AxisZ;
                u = new Vector2(-ax.Z, ax.X); // the box's shadow has edges along its axes
            }
            if (u.LengthSquared() < Eps) continue;
            Project(pool, start, count, u, Vector2.Zero, out float pMin, out float pMax);
            // Lifted to 3D with no height, so that Reach measures the half width of the box's
            // shadow.
            var u3 = new Vector3(u.X, 0, u.Y);
            float c = Vector3.Dot(centre, u3), reach = Reach(box, u3);
            if (pMax < c - reach || pMin > c + reach) return false;
        }
        return true;
    }

    private static bool FlatBoundsTouch(Vector2[] pool, int start, int count, Vector3 centre, Vector3 half)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var p = pool[start + i];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y); maxZ = MathF.Max(maxZ, p.Y);
        }
        return maxX >= centre.X - half.X && minX <= centre.X + half.X && maxZ >= centre.Z - half.Z && minZ <= centre.Z + half.Z;
    }

    private static bool PolygonPolygon(Vector2[] pool, int aStart, int aCount, int bStart, int bCount, Vector2 bShift)
    {
        for (int i = 0; i < aCount + bCount; i++)
        {
            // Runs through the edges of a, then those of b, the last corner joining the first.
            // With 4 and 3 corners, i = 6 is the edge from b's corner 2 to its corner 0. The shift
            // leaves edge directions alone and matters only in Project.
            Vector2 e = i < aCount
                ? pool[aStart + (i + 1 == aCount ? 0 : i + 1)] - pool[aStart + i]
                : pool[bStart + (i - aCount + 1 == bCount ? 0 : i - aCount + 1)] - pool[bStart + i - aCount];
            var u = new Vector2(-e.Y, e.X);
            if (u.LengthSquared() < Eps) continue;
            Project(pool, aStart, aCount, u, Vector2.Zero, out float aMin, out float aMax);
            Project(pool, bStart, bCount, u, bShift, out float bMin, out float bMax);
            if (aMax < bMin || bMax < aMin) return false;
        }
        return true;
    }

    // ---------------- segments ----------------

    /// <summary>Where the segment p + d·t (t in 0..1) first enters the shape. A start inside the shape is no hit.</summary>
    public static bool Segment(in Shape s, Vector3 p, Vector3 d, Vector2[] pool, out float t, out Vector3 n)
    {
        // d is the whole segment, not a unit direction, so t is a fraction of it. Read t and n
        // only on a hit: a missed capsule, for one, leaves t at float.MaxValue.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return SegmentSphere(s.A, s.Radius, p, d, out t, out n);
            case ShapeKind.Capsule: return SegmentCapsule(s, p, d, out t, out n);
            case ShapeKind.Box: return SegmentBox(s, p, d, out t, out n);
            default: return SegmentFlat(s, p, d, pool, out t, out n);
        }
    }

    private static bool SegmentSphere(Vector3 c, float r, Vector3 p, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = p - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        float a = Vector3.Dot(d, d);
        if (a < Eps * Eps) return false;
        float b = Vector3.Dot(m, d);
        float disc = b * b - a * cc;
        if (disc < 0) return false;
        // The smaller root of a·t² + 2b·t + cc = 0 is the entry. For a sphere of radius 1 centred
        // 5 ahead and a segment of length 10, a = 100, b = -50 and cc = 24, giving t = (50 - 10) /
        // 100 = 0.4. A negative root lies behind the start.
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > 1) return false;
        n = MathX.Normalized(p + d * t - c);
        return true;
    }

    private static bool SegmentCapsule(in Shape s, Vector3 p, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float r = s.Radius;
        float py = Math.Clamp(p.Y, s.A.Y, s.B.Y);
        // Must come before the cap tests: a start within the middle part can be outside both cap
        // spheres and would otherwise hit one from within.
        if ((p - new Vector3(s.A.X, py, s.A.Z)).LengthSquared() <= r * r) return false;
        bool hit = false;
        float best = float.MaxValue;
        var m2 = new Vector2(p.X - s.A.X, p.Z - s.A.Z);
        var d2 = new Vector2(d.X, d.Z);
        float a = Vector2.Dot(d2, d2);
        // A vertical segment cannot enter through the side, so only the caps are left for it.
        if (a > Eps * Eps)
        {
            float b = Vector2.Dot(m2, d2), cc = Vector2.Dot(m2, m2) - r * r;
            float disc = b * b - a * cc;
            if (disc >= 0)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = p.Y + d.Y * tc;
                // The side is solved as a circle seen from above, so a crossing above or below the
                // core's ends is refused here and left to the caps.
                if (tc >= 0 && tc <= 1 && y >= s.A.Y && y <= s.B.Y)
                {
                    hit = true; best = tc;
                    var h = m2 + d2 * tc;
                    n = MathX.Normalized(new Vector3(h.X, 0, h.Y));
                }
            }
        }
        // Whole spheres are tested, yet their buried halves do no harm: from outside, the
        // capsule's surface is reached first and the smallest t is kept.
        if (SegmentSphere(s.A, r, p, d, out float ta, out var na) && ta < best) { hit = true; best = ta; n = na; }
        if (SegmentSphere(s.B, r, p, d, out float tb, out var nb) && tb < best) { hit = true; best = tb; n = nb; }
        t = best;
        return hit;
    }

    private static bool SegmentBox(in Shape s, Vector3 p, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Turning into box space does not change t, since d keeps its length.
        var lp = ToLocal(p - s.A, s);
        var ld = ToLocal(d, s);
        float enter = float.MinValue, exit = float.MaxValue;
        var nl = Vector3.Zero;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? lp.X : k == 1 ? lp.Y : lp.Z;
            float v = k == 0 ? ld.X : k == 1 ? ld.Y : ld.Z;
            float h = k == 0 ? s.Half.X : k == 1 ? s.Half.Y : s.Half.Z;
            // Running parallel to a pair of faces, the segment must already lie between them; it
            // gets no crossing from this axis.
            if (MathF.Abs(v) < Eps)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            // With h = 1, a start at -3 and a move of 4, the faces are crossed at 0.5 and 1,
            // entering by the negative face. A negative v reverses the order, hence the swap and
            // the other sign.
            float t0 = (-h - o) / v, t1 = (h - o) / v;
            float sign = -1;
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1; }
            if (t0 > enter)
            {
                enter = t0;
                nl = k == 0 ? new Vector3(sign, 0, 0) : k == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            if (t1 < exit) exit = t1;
        }
        // The segment is inside only after the latest entry and before the earliest exit. A
        // negative entry means the start is inside or the box lies behind; a zero-length segment
        // keeps float.MinValue and misses as well.
        if (enter > exit || enter < 0 || enter > 1) return false;
        t = enter;
        n = ToWorld(nl, s);
        return true;
    }

    private static bool SegmentFlat(in Shape s, Vector3 p, Vector3 d, Vector2[] pool, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float enter = float.MinValue, exit = float.MaxValue;
        var best = Vector3.Zero;
        if (MathF.Abs(d.Y) < Eps)
        {
            if (p.Y < s.Bottom || p.Y > s.Top) return false;
        }
        else
        {
            // Crossings of the bottom and top planes. Going up enters through the bottom with a
            // downward normal; going down swaps both.
            float t0 = (s.Bottom - p.Y) / d.Y, t1 = (s.Top - p.Y) / d.Y;
            var n0 = -Vector3.UnitY;
            if (t0 > t1) { (t0, t1) = (t1, t0); n0 = Vector3.UnitY; }
            enter = t0; best = n0; exit = t1;
        }
        var p2 = new Vector2(p.X, p.Z);
        var d2 = new Vector2(d.X, d.Z);
        for (int i = 0; i < s.PolyCount; i++)
        {
            var a = pool[s.PolyStart + i];
            var e = pool[s.PolyStart + (i + 1 == s.PolyCount ? 0 : i + 1)] - a;
            // Points out of the polygon only for counter-clockwise corners: an edge along +X gives
            // -Z.
            var outward = new Vector2(e.Y, -e.X);
            float num = Vector2.Dot(outward, a - p2);
            float den = Vector2.Dot(outward, d2);
            if (MathF.Abs(den) < Eps)
            {
                // Negative means the start is outside this edge, and a parallel segment stays
                // there.
                if (num < 0) return false;
                continue;
            }
            float te = num / den;
            // Against the outward direction the segment is entering, and the latest entry supplies
            // the normal; along it the segment is leaving, and the earliest exit counts. The
            // length of outward cancels in te.
            if (den < 0) { if (te > enter) { enter = te; best = MathX.Normalized(new Vector3(outward.X, 0, outward.Y)); } }
            else if (te < exit) exit = te;
        }
        if (enter > exit || enter < 0 || enter > 1) return false;
        t = enter;
        n = best;
        return true;
    }
}
