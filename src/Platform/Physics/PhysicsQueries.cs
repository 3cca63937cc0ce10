using System.Numerics;

namespace Clobbix.Platform;

// Line and overlap queries over the shapes of the last step.
public sealed partial class PhysicsWorld
{
    private int[] _found = new int[64];

    private void EnsureQueryShapes()
    {
        if (!_queryStale) return;
        BuildShapes();
        _grid.Build(_bounds, _stillCount, _shapeCount, SolverReach, _stillGridDirty);
        _stillGridDirty = false;
        _queryStale = false;
    }

    // Shapes of colliders disabled or destroyed since the tables were built are skipped.
    private bool Usable(in Shape s) => Present(s.Collider, s.Id);

    internal bool Linecast(Vector3 a, Vector3 b, int mask, out RaycastHit hit)
    {
        hit = default;
        EnsureQueryShapes();
        int count = 0;
        _grid.BeginVisit();
        _grid.GatherSegment(a, b, ref _found, ref count);
        var d = b - a;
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

    private static bool SegmentMayHit(in Shape s, Vector3 a, Vector3 b)
    {
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        return lo.X <= s.Max.X && hi.X >= s.Min.X && lo.Y <= s.Max.Y && hi.Y >= s.Min.Y && lo.Z <= s.Max.Z && hi.Z >= s.Min.Z;
    }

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
