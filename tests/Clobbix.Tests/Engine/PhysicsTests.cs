/*
 * Runs scenes of colliders and rigid bodies through a real World and checks what the physics
 * reports and where bodies end up. A test builds its objects with Box, Floor and Character,
 * advances time through Run, then reads the callbacks that Recorder wrote down, or the transforms.
 * Walker stands in for a character's movement by setting its velocity from inside the step. The
 * log capture must exist before the world, and the world before any object, since objects are made
 * without naming the world they join. The query tests at the end mostly ask Physics directly,
 * without stepping first.
 */
using System.Numerics;

namespace Clobbix.Tests.Engine;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so no case inherits
/// the bodies or log lines of another through these fields.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Each frame is exactly one fixed step long, so a count given to Run can be read as physics
    /// steps: 50 of them are one second.
    /// </summary>
    private const float Step = Time.FixedStep;
    private readonly World _w;
    /// <summary>
    /// The filter keeps error lines only. Tests that remove colliders inside callbacks assert that
    /// it is empty, so an error that is logged instead of thrown still fails them.
    /// </summary>
    private readonly LogCapture _errors;

    public PhysicsTests()
    {
        // A run of its own, made before the world so that the world's frames log to it: it hears this test only.
        _errors = new LogCapture(keep: (level, _) => level == LogLevel.Error);
        _w = new World();
    }

    public void Dispose() => _errors.Dispose();

    /// <summary>
    /// Goes through the whole frame of the world, not the physics alone, so FixedUpdate of Walker
    /// and the trigger callbacks run as they do in the game.
    /// </summary>
    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++) _w.Step(Step);
    }

    /// <summary>Writes down every physics callback its object gets.</summary>
    private sealed class Recorder : Behaviour, ICollisionHandler
    {
        /// <summary>
        /// Kept in order of arrival with the other object's name, so a test can check the sequence
        /// and the partner as well as the number.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Lets a test act from inside the callback, for example to destroy the collider that is
        /// reporting.
        /// </summary>
        public Action<Collider>? OnEnter;
        public int Enters => Count("enter");
        public int Exits => Count("exit");
        public int Contacts => Count("contact");
        /// <summary>
        /// The kind of call is the first word of the line and no kind begins with another, so an
        /// object's name can't be miscounted as a kind.
        /// </summary>
        private int Count(string prefix) { int n = 0; foreach (var c in Calls) if (c.StartsWith(prefix)) n++; return n; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls.Add("enter " + other.gameObject.name);
            // Runs after the entry is written down, so the call is on record even when the handler
            // destroys or disables this object.
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.gameObject.name);
        public void OnCollisionEnter(Collision collision) => Calls.Add("contact " + collision.gameObject.name);
    }

    /// <summary>Sets a horizontal velocity every physics step, keeping the vertical one, as characters do.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Direction;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Contacts may change the velocity, so it is set anew every step to keep a walker
            // pressing against what blocks it. Y is carried over because overwriting it would
            // cancel the fall that gravity has built up.
            rb.velocity = new Vector3(Direction.X, rb.velocity.Y, Direction.Z);
        }
    }

    /// <summary>
    /// The box gets no rigid body, so it reports triggers only with something that has one. Size is
    /// the full edge length: centre y = -0.5 with size 1 puts the top at y = 0.
    /// </summary>
    private static GameObject Box(string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Tiles of 1 x 1 with their top at y = 0.</summary>
    private static void Floor(int from, int to)
    {
        // Both ends are included and tiles are centred on whole numbers: Floor(-2, 2) lays 25
        // tiles covering -2.5 to 2.5. The seams therefore lie at the halves, such as x = 0.5.
        for (int x = from; x <= to; x++)
            for (int z = from; z <= to; z++)
                Box($"tile{x},{z}", new Vector3(x, -0.5f, z), Vector3.One);
    }

    /// <summary>An upright capsule standing with its feet at <paramref name="feet"/>.</summary>
    private static GameObject Character(string name, Vector3 feet, bool kinematic, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = feet;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        // A kinematic character stays where the test puts it, while a dynamic one needs a floor
        // under it or it falls.
        rb.useGravity = !kinematic;
        // Contacts would otherwise be free to tip the capsule over, and the position checks assume
        // that it stands upright.
        rb.freezeRotation = true;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = 2;
        // The object's position is at the feet: a height of 2 around y = 1 spans 0 to 2, so a
        // character at y = 0 stands exactly on a Floor.
        cap.center = new Vector3(0, 1, 0);
        return go;
    }

    // ---------------- triggers ----------------

    [Theory]
    [InlineData("kinematic", 1)]
    [InlineData("dynamic", 1)]
    [InlineData("none", 0)] // a pair reports only when one of the two has a rigid body
    public void Trigger_entry_fires_once_per_overlap_start(string body, int expected)
    {
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var visitor = new GameObject("visitor");
        visitor.transform.position = new Vector3(10, 1, 0);
        if (body != "none")
        {
            var rb = visitor.AddComponent<Rigidbody>();
            rb.isKinematic = body == "kinematic";
            rb.useGravity = false;
        }
        visitor.AddComponent<SphereCollider>().radius = 0.5f;
        var visitorLog = visitor.AddComponent<Recorder>();

        // Steps with the visitor far away first, so the later entry comes from a move and not from
        // being created inside the zone.
        Run(2);
        visitor.transform.position = new Vector3(0.5f, 1, 0);
        // The sphere now covers x from 0 to 1, inside the zone's -1 to 1. Five steps of staying
        // there must still give a single entry.
        Run(5);
        Assert.Equal(expected, zoneLog.Enters);
        Assert.Equal(expected, visitorLog.Enters); // both parties hear of it
        if (expected == 0) return;
        Assert.Equal(["enter visitor"], zoneLog.Calls);
        Assert.Equal(["enter zone"], visitorLog.Calls);

        visitor.transform.position = new Vector3(10, 1, 0);
        Run(3);
        Assert.Equal(1, zoneLog.Exits);
        // Coming back after an exit counts as a new overlap, so a second entry is due.
        visitor.transform.position = new Vector3(-0.5f, 1, 0);
        Run(3);
        Assert.Equal(["enter visitor", "exit visitor", "enter visitor"], zoneLog.Calls);
        Assert.Empty(_errors.Lines);
    }

    /// <summary>
    /// The half angle is 30 degrees and the target stands 3 away, so its centre lies 3 *
    /// sin(bearing - 30) outside the slanted edge. At 33 degrees that is 0.16, less than the radius
    /// of 0.2, so it touches; at 36 it is 0.31 and it does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(20f, 0f, true)]
    [InlineData(-20f, 0f, true)]
    [InlineData(33f, 0f, true)]    // centre outside the edge, but the capsule's side reaches in
    [InlineData(36f, 0f, false)]   // just outside the opening angle
    [InlineData(-36f, 0f, false)]
    [InlineData(180f, 0f, false)]
    [InlineData(90f, 90f, true)]   // the area turns with its object
    [InlineData(0f, 90f, false)]
    public void Flat_triangle_against_capsule(float bearing, float yaw, bool inside)
    {
        // A 60 degree triangle 4 long, tip at the owner, a trigger child of a kinematic character.
        var owner = Character("owner", Vector3.Zero, kinematic: true, radius: 0.2f);
        // With the owner's capsule off, the target's is the only one left that could enter the
        // area.
        owner.GetComponent<CapsuleCollider>()!.enabled = false;
        owner.transform.rotation = MathX.Euler(0, yaw, 0);
        var area = new GameObject("area", owner.transform);
        var flat = area.AddComponent<FlatShapeCollider>();
        flat.points = FlatShapeCollider.Triangle(4, 60);
        flat.isTrigger = true;
        var log = area.AddComponent<Recorder>();

        // Bearings are measured from +Z towards +X, the same way a positive yaw turns, so bearing
        // 90 with yaw 90 is straight ahead again.
        float a = bearing * MathX.Deg2Rad;
        Character("target", new Vector3(MathF.Sin(a) * 3, 0, MathF.Cos(a) * 3), kinematic: true, radius: 0.2f);
        Run(1);
        Assert.Equal(inside ? 1 : 0, log.Enters);
    }

    /// <summary>
    /// At 35 degrees the crate's centre is 3 * sin 5 = 0.26 outside the edge. Unturned, its corner
    /// reaches 0.27 towards the edge and touches; turned by 45 degrees it reaches only 0.245. The
    /// two cases tell a true box test from one using a circle or the bounds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(33f, 0f, true)]
    [InlineData(40f, 0f, false)]  // inside the triangle's bounds, outside its slanted edge
    [InlineData(35f, 0f, true)]   // a corner reaches over the edge...
    [InlineData(35f, 45f, false)] // ...turned, it does not
    public void Flat_triangle_against_box(float bearing, float boxYaw, bool inside)
    {
        var owner = new GameObject("owner");
        owner.AddComponent<Rigidbody>().isKinematic = true;
        var flat = owner.AddComponent<FlatShapeCollider>();
        flat.points = FlatShapeCollider.Triangle(4, 60);
        flat.isTrigger = true;
        var log = owner.AddComponent<Recorder>();
        float a = bearing * MathX.Deg2Rad;
        // The crate has no body, so the pair reports only because the owner has one.
        var crate = Box("crate", new Vector3(MathF.Sin(a) * 3, 0.2f, MathF.Cos(a) * 3), new Vector3(0.4f, 0.4f, 0.4f));
        crate.transform.rotation = MathX.Euler(0, boxYaw, 0);
        Run(1);
        Assert.Equal(inside ? 1 : 0, log.Enters);
    }

    /// <summary>
    /// The area fills y from 3.5 to 4.5. The capsule first ends at 2, then at 3.6 once raised by
    /// 1.6, so the entry hangs on the height range alone.
    /// </summary>
    [Fact]
    public void Flat_area_above_the_capsule_does_not_touch_it()
    {
        var area = new GameObject("area");
        area.transform.position = new Vector3(0, 3.5f, 0);
        area.AddComponent<Rigidbody>().isKinematic = true;
        var flat = area.AddComponent<FlatShapeCollider>();
        flat.points = FlatShapeCollider.Circle(2);
        flat.isTrigger = true;
        flat.bottom = 0; flat.top = 1;
        var log = area.AddComponent<Recorder>();
        var target = Character("target", new Vector3(0, 0, 0), kinematic: true); // reaches up to 2
        Run(1);
        Assert.Equal(0, log.Enters);
        target.transform.position = new Vector3(0, 1.6f, 0);
        Run(1);
        Assert.Equal(1, log.Enters);
    }

    /// <summary>
    /// The target's near side is at x = 2.5 - 0.3 = 2.2. The area reaches 1 at scale 1, 3 at scale
    /// 3, and 1.5 once the owner is halved, hence nothing, an entry and an exit.
    /// </summary>
    [Fact]
    public void Area_scaled_after_creation_is_honoured()
    {
        // Weapon areas are built two units across and sized by a local scale with a zero Y.
        var owner = Character("owner", Vector3.Zero, kinematic: true);
        owner.GetComponent<CapsuleCollider>()!.enabled = false;
        var area = new GameObject("area", owner.transform);
        // The zero Y must not make the area vanish: the entry further down has to come with it
        // still in place.
        area.transform.localScale = new Vector3(1, 0, 1);
        var flat = area.AddComponent<FlatShapeCollider>();
        flat.points = FlatShapeCollider.Rectangle(2, 2, 1);
        flat.isTrigger = true;
        var log = area.AddComponent<Recorder>();
        Character("target", new Vector3(2.5f, 0, 0), kinematic: true, radius: 0.3f);

        Run(2);
        Assert.Equal(0, log.Enters);
        area.transform.localScale = new Vector3(3, 0, 3);
        Run(1);
        Assert.Equal(1, log.Enters);
        owner.transform.localScale = new Vector3(0.5f, 1, 0.5f); // a parent's scale counts too
        Run(1);
        Assert.Equal(1, log.Exits);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void Collider_taken_out_during_its_own_callback(string how)
    {
        var pickup = Box("pickup", new Vector3(0, 1, 0), Vector3.One);
        var col = pickup.GetComponent<BoxCollider>()!;
        col.isTrigger = true;
        var pickupLog = pickup.AddComponent<Recorder>();
        pickupLog.OnEnter = _ =>
        {
            if (how == "destroy") GameObject.Destroy(pickup);
            else col.enabled = false;
        };
        // Two at once: the second entry comes after the pick-up is gone and must not be delivered.
        var a = Character("a", new Vector3(0.3f, 0, 0), kinematic: true);
        var b = Character("b", new Vector3(-0.3f, 0, 0.3f), kinematic: true);
        a.GetComponent<CapsuleCollider>()!.isTrigger = true;
        b.GetComponent<CapsuleCollider>()!.isTrigger = true;
        // The two characters overlap each other as well, so their logs may hold entries that are
        // not about the pick-up. The checks below therefore filter by name.
        var aLog = a.AddComponent<Recorder>();
        var bLog = b.AddComponent<Recorder>();

        Run(1);
        Assert.Equal(1, pickupLog.Enters);
        // The overlap that set off the removal is still told to its other party. Which of the two
        // comes first is left open, so the logs are summed.
        Assert.Equal(1, aLog.Calls.Count(c => c == "enter pickup") + bLog.Calls.Count(c => c == "enter pickup"));
        // Moving both away would normally end the overlaps, but a collider that was taken out owes
        // nobody an exit.
        a.transform.position = new Vector3(20, 0, 0);
        b.transform.position = new Vector3(-20, 0, 0);
        Run(3);
        Assert.Single(pickupLog.Calls);
        Assert.DoesNotContain(aLog.Calls, c => c.Contains("pickup") && c.StartsWith("exit"));
        Assert.DoesNotContain(bLog.Calls, c => c.Contains("pickup") && c.StartsWith("exit"));
        Assert.Empty(_errors.Lines);

        if (how == "disable")
        {
            // Without this the handler would switch the collider off again. Only a comes back, so
            // exactly one more entry is expected.
            pickupLog.OnEnter = null;
            col.enabled = true;
            a.transform.position = new Vector3(0.3f, 0, 0);
            Run(1);
            Assert.Equal(2, pickupLog.Enters); // back in the physics: a fresh overlap
        }
        else Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void Changes_to_colliders_without_a_body_are_seen_at_the_next_step()
    {
        // Shapes without a body are kept from step to step; each kind of change must still show.
        Physics.IgnoreLayerCollision(0, 9);
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var box = zone.GetComponent<BoxCollider>()!;
        box.isTrigger = true;
        var log = zone.AddComponent<Recorder>();
        Character("c", new Vector3(0, 0, 0), kinematic: true);
        // The second step matters: by then the zone's shape has been carried over once, and the
        // changes below must get past that kept copy.
        Run(2);
        Assert.Equal(1, log.Enters);
        zone.transform.position = new Vector3(5, 1, 0);   // moved away
        Run(1);
        Assert.Equal(1, log.Exits);
        // Around x = 5 the box now spans -1 to 11, which covers the character at the origin again.
        box.size = new Vector3(12, 2, 2);                  // grown back over it
        Run(1);
        Assert.Equal(2, log.Enters);
        zone.layer = 9;                                    // moved to a layer that ignores it
        Run(1);
        Assert.Equal(2, log.Exits);
        zone.layer = 0;
        Run(1);
        Assert.Equal(3, log.Enters);
        var parent = new GameObject("parent");
        // Keeping the world position means that nothing moved, so the new parent alone must cause
        // neither an exit nor an entry.
        zone.transform.SetParent(parent.transform, true);
        Run(1);
        Assert.Equal(3, log.Enters);
        // The zone's own local position is unchanged, yet it now spans x from -21 to -9.
        parent.transform.position = new Vector3(-20, 0, 0); // a parent's move carries it off
        Run(1);
        Assert.Equal(3, log.Exits);
    }

    /// <summary>
    /// Nobody moves between the two checks: changing the layer alone has to start the overlap.
    /// </summary>
    [Fact]
    public void Ignored_layers_meet_in_nothing()
    {
        Physics.IgnoreLayerCollision(8, 9);
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: 8);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = zone.AddComponent<Recorder>();
        var c = Character("c", Vector3.Zero, kinematic: true);
        c.layer = 9;
        Run(2);
        Assert.Equal(0, log.Enters);
        c.layer = 0;
        Run(1);
        Assert.Equal(1, log.Enters);
    }

    // ---------------- solid contacts ----------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)] // on the corner where four tiles meet
    public void Capsule_comes_to_rest_on_tiles_without_jitter(float x, float z)
    {
        Floor(-2, 2);
        var c = Character("c", new Vector3(x, 0.6f, z), kinematic: false);
        var rb = c.GetComponent<Rigidbody>()!;
        var log = c.AddComponent<Recorder>();
        // Leaves 1.2 s to fall 0.6 and settle before the measuring starts.
        Run(60);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            Run(1);
            float y = c.transform.position.Y;
            lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
            // Compared exactly: at rest, the speed that gravity adds in a step must be cancelled
            // completely, or the body would creep or tremble.
            Assert.Equal(0f, rb.velocity.Y);
        }
        Assert.InRange(lo, -0.01f, 0.01f);
        Assert.True(hi - lo < 1e-4f, $"jitter {hi - lo}");
        // Also exact, since landing on a seam must not nudge the capsule sideways.
        Assert.Equal(new Vector2(x, z), new Vector2(c.transform.position.X, c.transform.position.Z));
        Assert.InRange(log.Contacts, 1, 4); // one begin per tile it lands on, not one per step
        // Tile names are unique, so a repeated line would mean that a contact was lost and begun
        // again.
        Assert.Equal(log.Contacts, log.Calls.Distinct().Count());
    }

    /// <summary>
    /// The lower cap's centre is at y = 0.5, so even the low wall meets the capsule at its full
    /// radius and stops it at z = 2.5.
    /// </summary>
    [Theory]
    [InlineData(3f)]    // a wall taller than the character
    [InlineData(0.5f)]  // a low obstacle still blocks
    public void Capsule_walking_into_a_wall_slides_along_it(float wallHeight)
    {
        Floor(-1, 8);
        // Wall along X with its near face at z = 3.
        Box("wall", new Vector3(3.5f, wallHeight / 2, 3.5f), new Vector3(11, wallHeight, 1));
        var c = Character("c", new Vector3(0, 0, 2), kinematic: false);
        c.AddComponent<Walker>().Direction = new Vector3(2, 0, 2);
        var log = c.AddComponent<Recorder>();
        Run(100); // 2 s
        Assert.Equal(1, log.Calls.Count(x => x == "contact wall")); // one begin for the whole slide
        var p = c.transform.position;
        Assert.InRange(p.Z, 2.45f, 2.5f + 0.01f); // against the face, radius 0.5 off it
        // Two seconds at speed 2 give x = 4 when unhindered, so the wall may take away only the Z
        // part of the motion and hardly any of X.
        Assert.True(p.X > 3.5f, $"did not slide: x = {p.X}");
        Assert.InRange(p.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Dynamic_capsules_push_each_other_apart_and_kinematic_ones_push_through()
    {
        Floor(-3, 3);
        var a = Character("a", new Vector3(0, 0, 0), kinematic: false);
        var b = Character("b", new Vector3(0.4f, 0, 0), kinematic: false);
        Run(15); // a deep overlap comes apart over a few steps
        float gap = a.transform.position.X - b.transform.position.X;
        // Two radii of 0.5 make a resting distance of 1, from a start only 0.4 apart.
        Assert.InRange(MathF.Abs(gap), 0.99f, 1.01f);
        // Equal pushes leave the sum of the positions at 0 + 0.4, with the two near -0.3 and 0.7.
        Assert.InRange(a.transform.position.X + b.transform.position.X, 0.39f, 0.41f); // split evenly

        // Which one went left is not part of the rule, so it is looked up. The kinematic capsule
        // then appears 0.5 to its right, deep inside it.
        var left = a.transform.position.X < b.transform.position.X ? a : b;
        float kx = left.transform.position.X + 0.5f;
        var k = Character("k", new Vector3(kx, 0, 0), kinematic: true);
        Run(10);
        Assert.Equal(kx, k.transform.position.X); // the game moves kinematic bodies, contacts do not
        Assert.True(MathF.Abs(left.transform.position.X - kx) >= 0.99f);
    }

    [Fact]
    public void A_crowd_roaming_a_fenced_floor_stays_on_it_and_inside()
    {
        // 300 characters jammed on a 12 x 12 floor, shoving each other into the walls and corners.
        Floor(0, 11);
        Box("north", new Vector3(5.5f, 1, 12), new Vector3(14, 2, 1));
        Box("south", new Vector3(5.5f, 1, -1), new Vector3(14, 2, 1));
        Box("east", new Vector3(12, 1, 5.5f), new Vector3(1, 2, 14));
        Box("west", new Vector3(-1, 1, 5.5f), new Vector3(1, 2, 14));
        var crowd = new List<GameObject>();
        // The fixed seed gives the same directions on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            // Fills 15 columns by 20 rows. Rows are 0.55 apart while a capsule is 0.6 wide, so
            // neighbours overlap from the start.
            var c = Character("c" + i, new Vector3(0.4f + (i % 15) * 0.75f, 0, 0.4f + (i / 15) * 0.55f), kinematic: false, radius: 0.3f);
            float a = (float)(rng.NextDouble() * Math.Tau);
            c.AddComponent<Walker>().Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 4;
            crowd.Add(c);
        }
        // Four seconds at speed 4 are 16 units, more than the floor's width of 12, so the walls
        // are kept under pressure.
        Run(200);
        foreach (var c in crowd)
        {
            var p = c.transform.position;
            // Bounds both failures of a crowd: being squeezed up onto others and being pressed
            // through the floor.
            Assert.InRange(p.Y, -0.05f, 0.05f);
            // Wall faces at -0.5 and 11.5, radius 0.3: at most a few hundredths into a wall.
            Assert.InRange(p.X, -0.23f, 11.23f);
            Assert.InRange(p.Z, -0.23f, 11.23f);
        }
    }

    /// <summary>
    /// The crate's top is at y = 1 and the radius is 0.25, so the ball rests at 1.25. Starting 0.2
    /// off centre, it still lands on the flat face.
    /// </summary>
    [Fact]
    public void Sphere_drops_onto_a_box_and_stays()
    {
        Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0.2f, 3, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        Run(100);
        Assert.InRange(ball.transform.position.Y, 1.24f, 1.26f);
    }

    // ---------------- queries ----------------

    [Theory]
    [InlineData(1 << 8, true)]
    [InlineData(1 << 9, false)]
    [InlineData(~0, true)]
    public void Linecast_is_blocked_only_by_walls_in_the_mask(int mask, bool blocked)
    {
        Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1), layer: 8);
        // The fog starts at z = 1.5, before the wall and on the same layer, so a query that
        // counted triggers would report it instead.
        var fog = Box("fog", new Vector3(0, 1, 2), new Vector3(4, 2, 1), layer: 8);
        fog.GetComponent<BoxCollider>()!.isTrigger = true; // triggers never block
        var self = Character("self", Vector3.Zero, kinematic: true);
        self.layer = 8; // starting inside a collider does not hit it

        // No step has run since the shapes were made, so the query has to see new colliders by
        // itself.
        bool hit = Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), out var info, mask);
        Assert.Equal(blocked, hit);
        if (!blocked) return;
        Assert.Equal("wall", info.collider.gameObject.name);
        // The wall is 1 thick around z = 5. As the line starts at z = 0, the distance equals the Z
        // of the hit, and the normal points back to the start.
        Assert.Equal(4.5f, info.point.Z, 3);
        Assert.Equal(4.5f, info.distance, 3);
        Assert.Equal(-1f, info.normal.Z, 3);
    }

    [Fact]
    public void Linecast_reports_the_nearest_of_several_shapes()
    {
        Box("far", new Vector3(0, 1, 8), Vector3.One);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0.1f, 1, 5);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var post = new GameObject("post");
        post.transform.position = new Vector3(30, 0, 30);
        post.AddComponent<CapsuleCollider>();
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), out var hit));
        Assert.Equal("ball", hit.collider.gameObject.name);
        // The line passes 0.1 beside the ball's centre, so it meets the surface at 5 - sqrt(0.25 -
        // 0.01) = 4.51.
        Assert.InRange(hit.point.Z, 4.5f, 4.52f);
        // Diagonal across many cells, to a capsule far away.
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(40, 1, 40), out hit, 1));
        Assert.Equal("post", hit.collider.gameObject.name);
        // At y = 5 the same diagonal passes over the post, so height must count and not only the
        // ground plan.
        Assert.False(Physics.Linecast(new Vector3(0, 5, 0), new Vector3(40, 5, 40)));
        Assert.True(Physics.Raycast(new Vector3(0, 1, -1e6f), Vector3.UnitZ, out hit, 1e7f)); // from far off, far on
        Assert.Equal("ball", hit.collider.gameObject.name);
        // Nothing lies behind the start; a hit here would mean that the ray was followed
        // backwards.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Near and zone begin 0.7 from the centre, within the radius of 1, while far begins at 4.5.
    /// Unlike Linecast, this query does return triggers.
    /// </summary>
    [Fact]
    public void OverlapSphere_finds_shapes_of_the_mask_triggers_included()
    {
        Box("near", new Vector3(1.2f, 0, 0), Vector3.One);
        var zone = Box("zone", new Vector3(0, 0, 1.2f), Vector3.One, layer: 8);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        Box("far", new Vector3(5, 0, 0), Vector3.One);
        var found = new List<Collider>();
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1f, found));
        // Emptied so that found[0] can only come from the next query.
        found.Clear();
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, found, 1 << 8));
        Assert.Equal("zone", found[0].gameObject.name);
        GameObject.Destroy(zone);
        // The step lets the destruction take effect before the query; nothing is claimed about the
        // moment in between.
        Run(1);
        found.Clear();
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, found, 1 << 8));
    }
}
