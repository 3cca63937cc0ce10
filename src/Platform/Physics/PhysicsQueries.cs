/*
 * Answers segment and sphere queries against the shape table and grid that the physics step also
 * uses. Both queries first call EnsureQueryShapes, which rebuilds the table and grid only while
 * _queryStale is set. They then gather candidate indices from the grid into the shared _found
 * buffer, drop candidates by layer, presence and bounds, and leave the exact test to Narrow. Since
 * _found is shared, one query must finish before the next begins.
 */
using System.Numerics;

namespace Clobbix.Platform;

// Line and overlap queries over the shapes of the last step.
public sealed partial class PhysicsWorld
{
    private int[] _found = new int[64];

    private void EnsureQueryShapes()
    {
        if (!_queryStale) return;
        CloseGaps();
        BuildShapes();
        _grid.Build(_bounds, _stillCount, _shapeCount, SolverReach, _stillSolidGridDirty, _stillTriggerGridDirty, _movingSetChanged ? BodiesToCome : -1);
        // Cleared only once the grid has read them: BuildAll starts from these flags, so a change
        // not yet filed survives further rebuilds.
        _stillSolidGridDirty = _stillTriggerGridDirty = false;
        _movingSetChanged = false;
        _queryStale = false;
    }

    // Shapes of colliders disabled or destroyed since the tables were built are skipped.
    private bool Usable(in Shape s) => Present(s.Collider, s.Id);

    internal bool Linecast(Vector3 a, Vector3 b, int mask, out RaycastHit hit)
    {
        hit = default;
        EnsureQueryShapes();
        // Not normalised, so each t below is a fraction of the segment: from x = 0 to x = 10, a
        // hit at t = 0.4 lies at distance 4.
        var d = b - a;
        // Walk the grid only where there are shapes: a line a thousand units long stays cheap.
        if (!Clip(a, d, _worldMin, _worldMax, out float t0, out float t1)) return false;
        int count = 0;
        _grid.BeginVisit();
        // The clipped ends only limit the grid walk; the exact test below uses the full segment,
        // which keeps t relative to its start.
        _grid.GatherSolidSegment(a + d * t0, a + d * t1, ref _found, ref count);
        float best = float.MaxValue;
        int bestShape = -1;
        var bestNormal = Vector3.Zero;
        for (int k = 0; k < count; k++)
        {
            ref readonly var s = ref _shapes[_found[k]];
            if (s.Trigger || (mask & (1 << s.Layer)) == 0 || !Usable(s)) continue;
            if (!SegmentMayHit(s, a, b)) continue;
            if (Narrow.Segment(s, a, d, _poly, out float t, out var n) && t < best)
            {
                best = t; bestShape = _found[k]; bestNormal = n;
            }
        }
        if (bestShape < 0) return false;
        hit.collider = _shapes[bestShape].Collider;
        hit.point = a + d * best;
        hit.normal = bestNormal;
        hit.distance = d.Length() * best;
        return true;
    }

    /// <summary>
    /// Narrows the range 0..1 axis by axis to the part inside the box. With p.X = -5, d.X = 20 and
    /// X bounds 0 to 10, that axis leaves 0.25 to 0.75.
    /// </summary>
    private static bool Clip(Vector3 p, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0; t1 = 1;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? p.X : k == 1 ? p.Y : p.Z;
            float v = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // Nearly no movement on this axis: dividing would be meaningless, so the start alone
            // decides. A zero-length segment inside the box keeps the full range.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Compares bounding boxes only, so a diagonal may pass and still miss the shape.
    /// </summary>
    private static bool SegmentMayHit(in Shape s, Vector3 a, Vector3 b)
    {
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        return lo.X <= s.Max.X && hi.X >= s.Min.X && lo.Y <= s.Max.Y && hi.Y >= s.Min.Y && lo.Z <= s.Max.Z && hi.Z >= s.Min.Z;
    }

    /// <summary>
    /// Appends without clearing the list; the return value counts only what this call added.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, int mask, List<Collider> results)
    {
        EnsureQueryShapes();
        int count = 0;
        var e = new Vector3(radius);
        _grid.BeginVisit();
        _grid.Gather(center - e, center + e, ref _found, ref count);
        var probe = new Shape { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius, Min = center - e, Max = center + e };
        var probeBounds = new ShapeBounds { Min = probe.Min, Max = probe.Max };
        int added = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var s = ref _shapes[_found[k]];
            if ((mask & (1 << s.Layer)) == 0 || !Usable(s) || !UniformGrid.Touch(probeBounds, _bounds[_found[k]], 0f)) continue;
            if (!Narrow.Overlap(probe, s, Vector3.Zero, _poly)) continue;
            results.Add(s.Collider);
            added++;
        }
        return added;
    }
}
