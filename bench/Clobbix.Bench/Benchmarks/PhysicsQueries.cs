/*
 * Times line and sphere queries against the world that EngineStep.Build makes. Setup lets the
 * crowd walk for 25 steps; after that the world stands still, and Op only asks questions of it.
 * The query points come from a fixed seed that runs on from op to op, so ops differ but runs ask
 * the same sequence.
 */
using System.Numerics;
using Clobbix.Bench.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench.Benchmarks;

/// <summary>
/// The questions bots ask, in the crowd's world: 200 line-of-sight tests 8 units long against walls
/// and obstacles (as a bot checks a move) and 20 sphere overlaps of radius 3, per op.
/// </summary>
public sealed class PhysicsQueries : Benchmark
{
    private const int Lines = 200, Spheres = 20;
    private World _world = null!;
    private readonly List<Collider> _found = new();
    private uint _seed = 99;
    private int _hits, _overlaps;

    public override long TargetBytesPerOp => 0;
    public override int MeasuredOps => 1000;

    public override void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _world = EngineStep.Build();
        for (int i = 0; i < 25; i++) _world.Step(Time.FixedStep);
    }

    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        // 24 bits fit a float exactly, so the result is at least 0 and stays below 1.
        return (_seed & 0xffffff) / 16777216f;
    }

    public override void Op()
    {
        int mask = (1 << EngineStep.WallLayer) | (1 << EngineStep.ObstacleLayer);
        for (int i = 0; i < Lines; i++)
        {
            var from = new Vector3(Next() * 50, 0.5f, Next() * 50);
            float a = Next() * MathF.Tau;
            var to = from + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 8;
            if (Physics.Linecast(from, to, mask)) _hits++;
        }
        for (int i = 0; i < Spheres; i++)
        {
            // One list serves all the queries, so its storage is reused instead of allocated per
            // op.
            _found.Clear();
            _overlaps += Physics.OverlapSphere(new Vector3(Next() * 50, 0.5f, Next() * 50), 3f, _found);
        }
    }

    public override string Describe() => $"{_hits} lines blocked, {_overlaps} colliders found by spheres so far";

    public override void Teardown() => _world.Shutdown();
}
