/*
 * Times one World.Step of a crowded physics scene. Setup takes the scene from the static Build and
 * steps it once, Op advances that same world by one fixed step, and Teardown shuts it down. State
 * carries over between operations: the Roamers keep wandering and colliding, so successive
 * operations time successive frames of one simulation, not the same frame repeated. Contacts and
 * trigger events land in Counter's static totals, which Describe prints with the body and collider
 * counts.
 */
using System.Numerics;
using Clobbix.Bench.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench.Benchmarks;

/// <summary>
/// A whole world frame of one physics step: 1000 characters (upright capsules on dynamic bodies)
/// roaming a floor of 50 x 50 tiles fenced by walls with a few obstacles, 50 of them carrying a
/// flat weapon area, and 50 pick-up triggers lying about. Every character hears its contact begins.
/// </summary>
public sealed class EngineStep : Benchmark
{
    /// <summary>
    /// The spawn grid in Build has 40 characters to a row, so 1000 make 25 rows ending at z = 46.1.
    /// Beyond 1040 characters, a row would start at z = 49.9, inside the far wall.
    /// </summary>
    private const int Side = 50, Characters = 1000, Areas = 50, Pickups = 50;
    private World _world = null!;

    public override double TargetMedianMs => 1.0;
    public override long TargetBytesPerOp => 0;

    private sealed class Roamer : Behaviour, ICollisionHandler
    {
        public uint Seed;
        public Rigidbody Body = null!;
        /// <summary>
        /// Starts at 0, so the first FixedUpdate picks a heading at once.
        /// </summary>
        private int _left;
        private Vector3 _dir;

        protected internal override void FixedUpdate()
        {
            if (--_left <= 0)
            {
                // An xorshift step: deterministic and free of allocation, but a zero seed would
                // stay zero for good, so Seed must start non-zero.
                Seed ^= Seed << 13; Seed ^= Seed >> 17; Seed ^= Seed << 5;
                // The low 16 bits give a fraction in [0, 1), hence an angle below a full turn; the
                // high bits then give a hold of 20 to 79 steps.
                float a = (Seed & 0xffff) / 65536f * MathF.Tau;
                _dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 3f;
                _left = 20 + (int)((Seed >> 16) % 60);
            }
            // Set on each step so that bumps don't slow the walk; the vertical speed is passed
            // through, leaving falling to the physics.
            Body.velocity = new Vector3(_dir.X, Body.velocity.Y, _dir.Z);
        }

        // Bots re-plan when they bump into things, so every character hears its contacts.
        public void OnCollisionEnter(Collision collision) => Counter.Contacts++;
    }

    private sealed class Counter : Behaviour, ICollisionHandler
    {
        /// <summary>
        /// Shared by all instances and not reset here, so the totals also include steps taken
        /// before timing began.
        /// </summary>
        public static int Enters, Exits, Contacts;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
        public void OnCollisionEnter(Collision collision) => Contacts++;
    }

    public const int WallLayer = 10, ObstacleLayer = 11;

    public override void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _world = Build();
        _world.Step(Time.FixedStep);
    }

    /// <summary>The crowd's world, also the ground for the query benchmark.</summary>
    public static World Build()
    {
        var world = new World();
        // Tile tops lie at y = 0, where the capsules' lower ends start (centre 0.8, height 1.6).
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
                Box("tile", new Vector3(x, -0.5f, z), Vector3.One, "Platform");
        // Tiles cover -0.5 to 49.5, so the centre is 24.5 and the walls' inner faces meet the
        // floor's edge. The two walls along x are 2 longer to close the corners.
        float mid = (Side - 1) / 2f;
        Box("wall", new Vector3(mid, 1, -1), new Vector3(Side + 2, 2, 1), "Wall", WallLayer);
        Box("wall", new Vector3(mid, 1, Side), new Vector3(Side + 2, 2, 1), "Wall", WallLayer);
        Box("wall", new Vector3(-1, 1, mid), new Vector3(1, 2, Side), "Wall", WallLayer);
        Box("wall", new Vector3(Side, 1, mid), new Vector3(1, 2, Side), "Wall", WallLayer);
        for (int i = 0; i < 40; i++)
            Box("obstacle", new Vector3(3 + (i * 7) % (Side - 6), 0.5f, 3 + (i * 11) % (Side - 6)), new Vector3(1, 1, 1), "Obstacle", ObstacleLayer);

        uint seed = 12345;
        for (int i = 0; i < Characters; i++)
        {
            // Wraps on overflow; the fixed start value gives the same crowd on each run.
            seed = seed * 1664525 + 1013904223;
            var go = new GameObject("bot") { tag = "Bot" };
            go.transform.position = new Vector3(0.5f + (i % 40) * 1.2f, 0, 0.5f + (i / 40) * 1.9f);
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.4f;
            cap.height = 1.6f;
            cap.center = new Vector3(0, 0.8f, 0);
            var r = go.AddComponent<Roamer>();
            // Setting the low bit guarantees the non-zero seed that Roamer's generator needs.
            r.Seed = seed | 1;
            r.Body = rb;
            if (i < Areas)
            {
                var area = new GameObject("area", go.transform);
                area.transform.localScale = new Vector3(1.2f, 0, 1.5f);
                var flat = area.AddComponent<FlatShapeCollider>();
                flat.points = FlatShapeCollider.Triangle(2, 60);
                flat.isTrigger = true;
                area.AddComponent<Counter>();
            }
        }
        for (int i = 0; i < Pickups; i++)
        {
            var go = new GameObject("pickup");
            go.transform.position = new Vector3(2 + (i * 13) % (Side - 4), 0.5f, 2 + (i * 17) % (Side - 4));
            var s = go.AddComponent<SphereCollider>();
            s.radius = 0.5f;
            s.isTrigger = true;
            go.AddComponent<Counter>();
        }
        return world;
    }

    private static void Box(string name, Vector3 centre, Vector3 size, string tag, int layer = 0)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    public override void Op() => _world.Step(Time.FixedStep);

    /// <summary>
    /// Reads the live world, so it needs Setup to have run.
    /// </summary>
    public override string Describe() =>
        $"{_world.Physics.BodyCount} bodies, {_world.Physics.ColliderCount} colliders; so far {Counter.Enters} trigger entries, {Counter.Exits} exits, {Counter.Contacts} contact begins";

    public override void Teardown() => _world.Shutdown();
}
