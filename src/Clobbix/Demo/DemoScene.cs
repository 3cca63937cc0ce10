/*
 * Builds a small self-running scene and holds the two behaviours that keep it alive. Build is
 * called once and creates the camera, floor, walls, trees, zone, walkers and canvas from fixed
 * measurements; only the walkers draw on the seed. From then on the engine's callbacks do the
 * work: DemoWalker steers in FixedUpdate and on collisions, and DemoZone reacts when something
 * enters its trigger. The two meet through the "Player" tag, which Walker sets and DemoZone tests.
 * The canvas is tied in by the zone's counter field and by the button, which calls
 * DemoWalker.BumpAll.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Demo;

/// <summary>
/// The engine on show: a lit tiled floor in a walled pen, capsule folk wandering and bouncing off the
/// walls and each other, a zone that counts who walks in, and a canvas with a title and a button.
/// </summary>
public static class DemoScene
{
    public const string Name = "DEMO";
    /// <summary>
    /// Tiles are one unit apart, so these are also the inner width and depth of the pen. Floor,
    /// walls, starting places and the limits in DemoWalker follow from them, but the trees, lamp,
    /// post, zone and camera stand at fixed places chosen for 8 by 12.
    /// </summary>
    public const int Columns = 8, Rows = 12;
    public const int Walkers = 6;

    private static readonly Color TileA = Color.Hex("#7FC36B");
    private static readonly Color TileB = Color.Hex("#6AAE5A");
    private static readonly Color WallColor = Color.Hex("#C98D5A");
    private static readonly Color[] BodyColors =
    [
        Color.Hex("#F2A541"), Color.Hex("#E8505B"), Color.Hex("#4E9DE6"),
        Color.Hex("#9B6CE0"), Color.Hex("#F6D55C"), Color.Hex("#3CC3A5"),
    ];

    public static void Build(int seed)
    {
        // The same seed gives the same walkers. Each takes four numbers in turn (x, z, angle,
        // speed), so an extra draw in between changes all that follow.
        var rng = new Random(seed);
        // Set before Camera() runs, which copies this colour.
        RenderSettings.backgroundColor = Color.Hex("#5FA8DA");
        Camera();
        Floor();
        Walls();
        Decorations();
        // Made before the canvas because Interface hands the zone its counter text.
        var zone = Zone();
        // One mesh serves all the walkers; they differ only in material.
        var walkerMesh = WalkerMesh();
        for (int i = 0; i < Walkers; i++) Walker(i, walkerMesh, rng);
        Interface(zone);
    }

    private static void Camera()
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.backgroundColor = RenderSettings.backgroundColor;
        // From here to the target is 15.5 down and 10.1 forward, so the view is tilted about 57
        // degrees below the horizon.
        go.transform.position = new Vector3(0, 15.5f, -9.5f);
        go.transform.LookAt(new Vector3(0, 0, 0.6f));
    }

    private static void Floor()
    {
        var root = new GameObject("Floor");
        // At 0.98 wide on a spacing of 1, neighbouring tiles leave a gap of 0.02 that shows the
        // grid.
        var tile = new MeshBuilder().ChamferedBox(Vector3.Zero, new Vector3(0.98f, 0.3f, 0.98f), 0.05f, Color.White).Build("Tile");
        for (int z = 0; z < Rows; z++)
            for (int x = 0; x < Columns; x++)
            {
                var go = new GameObject($"Tile {x},{z}", root.transform);
                // Centres the grid on the origin: x runs from -3.5 to 3.5 and z from -5.5 to 5.5.
                // A tile 0.3 high at -0.15 has its top at y = 0, the level the walls and walkers
                // are placed by.
                go.transform.localPosition = new Vector3(x - (Columns - 1) / 2f, -0.15f, z - (Rows - 1) / 2f);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = tile;
                // Neighbours differ by one in x + z, so odd and even sums alternate like a
                // chessboard. The mesh is white to let the material's colour through.
                r.material = new Material((x + z) % 2 == 0 ? TileA : TileB);
            }
        // The island the pen stands on, reaching out under the trees.
        var island = new GameObject("Island", root.transform);
        // With a height of 0.8 the top lies at -0.15, halfway up the tiles, and that is the height
        // the trees stand at.
        island.transform.localPosition = new Vector3(0, -0.55f, 0.4f);
        var ir = island.AddComponent<MeshRenderer>();
        ir.mesh = new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(Columns + 5, 0.8f, Rows + 4.5f), 0.35f, Color.White, 3).Build("Island");
        ir.material = new Material(Color.Hex("#E9D8A6"));
        // One ground box under the tiles for the walkers to stand on.
        var ground = new GameObject("Ground", root.transform);
        ground.transform.localPosition = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(Columns + 2, 0.7f, Rows + 2);
    }

    private static void Walls()
    {
        // Half the floor plus half the wall's thickness of 0.5: at hx = 4.25 the inner face is at
        // x = 4, flush with the edge of the tiles.
        float hx = Columns / 2f + 0.25f, hz = Rows / 2f + 0.25f;
        // The north and south walls are one unit longer than the floor is wide, so they close the
        // corners; the other two fit between them without overlapping.
        Wall("Wall N", new Vector3(0, 0.35f, hz), new Vector3(Columns + 1, 0.7f, 0.5f));
        Wall("Wall S", new Vector3(0, 0.35f, -hz), new Vector3(Columns + 1, 0.7f, 0.5f));
        Wall("Wall E", new Vector3(hx, 0.35f, 0), new Vector3(0.5f, 0.7f, Rows));
        Wall("Wall W", new Vector3(-hx, 0.35f, 0), new Vector3(0.5f, 0.7f, Rows));
        // A post in the middle of the pen gives them something to bump into.
        Wall("Post", new Vector3(-1.5f, 0.5f, 2.5f), new Vector3(1, 1, 1));
    }

    /// <summary>
    /// One size feeds both the mesh and the collider, so what is seen and what is bumped into stay
    /// the same.
    /// </summary>
    private static void Wall(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.tag = "Wall";
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().ChamferedBox(Vector3.Zero, size, 0.08f, Color.White).Build(name);
        r.material = new Material(WallColor);
        go.AddComponent<BoxCollider>().size = size;
    }

    private static void Decorations()
    {
        var trees = new MeshBuilder { FlatShading = true };
        trees.Cylinder(new Vector3(0, 0.3f, 0), 0.12f, 0.6f, 6, Color.Hex("#8A5A3B"));
        trees.Cone(new Vector3(0, 1.0f, 0), 0.55f, 1.0f, 7, Color.Hex("#2E8B57"));
        trees.Cone(new Vector3(0, 1.55f, 0), 0.4f, 0.8f, 7, Color.Hex("#3BA56A"));
        var treeMesh = trees.Build("Tree");
        // All outside the walls, whose outer faces are at x = 4.5 and -4.5, and still on the
        // island, which reaches 6.5 to each side.
        Vector3[] spots = [new(-5.3f, -0.15f, 6.6f), new(5.3f, -0.15f, 6.0f), new(-5.4f, -0.15f, -1.5f), new(5.3f, -0.15f, -4.6f), new(5.4f, -0.15f, 1.8f), new(-5.2f, -0.15f, -5.2f)];
        foreach (var p in spots)
        {
            var t = Primitives.CreateObject("Tree", treeMesh, Color.White);
            t.transform.position = p;
            var shadow = t.AddComponent<BlobShadow>();
            shadow.radius = 0.75f;
            // Lies 0.02 above the island's top at -0.15, so the two surfaces do not share a plane.
            shadow.groundY = -0.13f;
        }
        var glow = new GameObject("Lamp");
        // Stands inside the pen without a collider, so walkers pass through it.
        glow.transform.position = new Vector3(1.5f, 0.5f, -3.5f);
        var lr = glow.AddComponent<MeshRenderer>();
        lr.mesh = new MeshBuilder().Cylinder(new Vector3(0, -0.2f, 0), 0.18f, 0.6f, 10, Color.Hex("#555A66"))
            .Sphere(new Vector3(0, 0.25f, 0), 0.25f, Color.Hex("#FFE08A"), 12, 8).Build("Lamp");
        lr.material = new Material(Color.White) { emission = new Color(0.15f, 0.12f, 0.02f) };
    }

    private static DemoZone Zone()
    {
        var go = new GameObject("Zone");
        go.transform.position = new Vector3(1.5f, 0, 0.5f);
        var area = go.AddComponent<GroundShape>();
        area.kind = GroundShapeKind.Circle;
        area.size = new Vector2(1.4f, 1.4f);
        area.color = new Color(1f, 0.95f, 0.4f, 0.45f);
        var ring = new GameObject("Zone Rim", go.transform).AddComponent<GroundShape>();
        ring.kind = GroundShapeKind.Ring;
        // Runs from 1.3 to 1.5 and so straddles the edge of the circle at 1.4.
        ring.size = new Vector2(1.5f, 1.3f);
        ring.color = new Color(1f, 1f, 1f, 0.8f);
        ring.height = 0.035f;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // Matches the drawn circle; change both together. The sphere's centre is level with the
        // straight part of a walker's capsule, so an entry comes when the body's side touches the
        // edge, with its middle 1.4 + 0.35 = 1.75 away.
        trigger.radius = 1.4f;
        trigger.center = new Vector3(0, 0.5f, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.settings = new ParticleSettings
        {
            burst = 18, speed = 4, spread = 35, lifetime = 0.7f, gravity = -9, startSize = 0.18f, endSize = 0.04f,
            startColor = Color.Hex("#FFE066"), endColor = new Color(1, 0.5f, 0.2f, 0), shape = ParticleShape.Ring, shapeRadius = 1.2f,
        };
        var label = new GameObject("Zone Label", go.transform);
        label.transform.localPosition = new Vector3(0, 1.6f, 0);
        var text = label.AddComponent<WorldText>();
        text.text = "0";
        text.size = 0.7f;
        text.color = Color.Hex("#FFF3B0");
        // Sits on the same object as the trigger collider, whose enter event it handles. Its
        // counter stays null until Interface sets it.
        var zone = go.AddComponent<DemoZone>();
        zone.label = text;
        zone.burst = fx;
        zone.sound = go.AddComponent<AudioSource>();
        zone.pop = Pop();
        return zone;
    }

    /// <summary>A short rising blip for each entry.</summary>
    private static AudioClip Pop()
    {
        const int rate = 22050;
        // 22050 / 8 is 2756 samples in whole numbers, an eighth of a second.
        var s = new float[rate / 8];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            // Adds up the phase step by step while the pitch climbs from 520 to about 1220 Hz.
            // Working out the angle from the current pitch times the elapsed time would sweep too
            // far, as it would apply each new pitch to the time already played.
            phase += 2 * Math.PI * (520 + 700 * t) / rate;
            // The volume rises over the first 80 samples (about 3.6 ms) and then falls to almost
            // nothing, so the sound neither starts nor ends with a click.
            s[i] = (float)Math.Sin(phase) * 0.5f * (1 - t) * MathF.Min(1, i / 80f);
        }
        return new AudioClip("pop", s, rate);
    }

    private static Mesh WalkerMesh()
    {
        var b = new MeshBuilder();
        var white = Color.White;
        // The same radius, height and centre as the collider in Walker; keep them alike. The feet
        // are at y = 0 of the object.
        b.Capsule(new Vector3(0, 0.6f, 0), 0.35f, 1.2f, white, 14, 4);
        var eye = Color.Hex("#FFFFFF");
        var pupil = Color.Hex("#1E1E28");
        // Runs for -1 and 1 only, one eye on each side. The face looks along +Z, the direction
        // LookRotation turns towards the heading.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Sphere(new Vector3(0.13f * s, 0.88f, 0.28f), 0.1f, eye, 10, 6);
            b.Sphere(new Vector3(0.13f * s, 0.88f, 0.36f), 0.05f, pupil, 8, 5);
        }
        return b.Build("Walker");
    }

    private static void Walker(int i, Mesh mesh, Random rng)
    {
        var go = new GameObject($"Walker {i + 1}");
        go.tag = "Player";
        // Keeps the start away from the walls: x falls between -3 and 3, z between -4.5 and 4.5,
        // and a draw of 0.5 lands in the middle.
        float x = (float)(rng.NextDouble() * (Columns - 2) - (Columns - 2) / 2.0);
        float z = (float)(rng.NextDouble() * (Rows - 3) - (Rows - 3) / 2.0);
        go.transform.position = new Vector3(x, 0.02f, z);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Vertex colours carry the eyes; the material tints the body.
        r.material = new Material(BodyColors[i % BodyColors.Length]);
        var shadow = go.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        shadow.opacity = 0.45f;
        var body = go.AddComponent<Rigidbody>();
        // DemoWalker turns the object itself, so contacts must not spin it. With gravity off as
        // well, and a velocity without a vertical part, it keeps its height.
        body.freezeRotation = true;
        body.useGravity = false;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.35f;
        cap.height = 1.2f;
        cap.center = new Vector3(0, 0.6f, 0);
        // Added after the Rigidbody, so that Awake can find it.
        var walk = go.AddComponent<DemoWalker>();
        float a = (float)(rng.NextDouble() * Math.Tau);
        // The sine and cosine of one angle give a flat heading of length 1: angle 0 points along
        // +Z, a quarter turn along +X.
        walk.direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        walk.speed = 2f + (float)rng.NextDouble() * 1.5f;
    }

    private static void Interface(DemoZone zone)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        var title = new GameObject("Title", canvasGo.transform);
        var trt = title.AddComponent<RectTransform>();
        trt.anchorMin = new Vector2(0, 1);
        trt.anchorMax = new Vector2(1, 1);
        trt.pivot = new Vector2(0.5f, 1);
        trt.anchoredPosition = new Vector2(0, -40);
        // The anchors span the full width, so -60 means 60 narrower than the canvas, 30 on each
        // side, while 90 is a plain height. Starting 40 below the top, the title ends at 130,
        // where the count begins.
        trt.sizeDelta = new Vector2(-60, 90);
        var tt = title.AddComponent<Text>();
        tt.text = "Clobbix engine demo";
        tt.fontSize = 56;
        tt.color = Color.White;
        tt.outlineWidth = 3;

        var count = new GameObject("Count", canvasGo.transform);
        var crt = count.AddComponent<RectTransform>();
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.anchoredPosition = new Vector2(0, -130);
        crt.sizeDelta = new Vector2(-60, 60);
        var ct = count.AddComponent<Text>();
        // The same wording as in DemoZone.OnTriggerEnter, which replaces this text at the first
        // entry.
        ct.text = "Zone entries: 0";
        ct.fontSize = 38;
        ct.color = Color.Hex("#FFF3B0");
        ct.outlineWidth = 2;
        zone.counter = ct;

        var button = new GameObject("Bump Button", canvasGo.transform);
        var brt = button.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0);
        brt.pivot = new Vector2(0.5f, 0);
        brt.anchoredPosition = new Vector2(0, 70);
        brt.sizeDelta = new Vector2(360, 120);
        var img = button.AddComponent<Image>();
        img.color = Color.Hex("#FF8C42");
        img.cornerRadius = 28;
        img.outlineWidth = 5;
        img.outlineColor = Color.Hex("#B8541A");
        img.shadowOffset = new Vector2(0, -8);
        var btn = button.AddComponent<Button>();
        // A static method that looks the walkers up when pressed, so the button holds no reference
        // to any of them.
        btn.onClick.AddListener(DemoWalker.BumpAll);

        var label = new GameObject("Label", button.transform);
        var lrt = label.AddComponent<RectTransform>();
        lrt.Stretch();
        var lt = label.AddComponent<Text>();
        lt.text = "BUMP!";
        lt.fontSize = 54;
        lt.color = Color.White;
        lt.outlineWidth = 2;
        lt.outlineColor = new Color(0.45f, 0.2f, 0.05f, 0.8f);
    }
}

/// <summary>Walks in a straight line at a steady speed, turning away from whatever it bumps into.</summary>
public sealed class DemoWalker : Behaviour, ICollisionHandler
{
    public Vector3 direction = Vector3.UnitZ;
    public float speed = 2.5f;
    private Rigidbody? _body;
    /// <summary>
    /// Both the seconds left of the hurry and its strength: 1.5 makes a walker 2.5 times as fast,
    /// easing back to normal speed over 1.5 seconds.
    /// </summary>
    private float _boost;

    /// <summary>The button's action: everyone turns round and hurries for a moment.</summary>
    public static void BumpAll()
    {
        // Without a current world the list is empty and nobody moves.
        var all = World.Current?.FindAll<DemoWalker>() ?? [];
        for (int i = 0; i < all.Count; i++)
        {
            all[i].direction = -all[i].direction;
            // Set, not added, so pressing again restarts the hurry without piling it up.
            all[i]._boost = 1.5f;
        }
        Log.Info("Demo: bump!");
    }

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        _boost = MathF.Max(0, _boost - Time.deltaTime);
        // Drops any vertical part and brings the length back to 1, so speed alone decides the
        // pace. A heading that vanishes this way becomes +Z, since a zero vector has no direction
        // to walk or look in.
        var d = MathX.Normalized(MathX.Flat(direction));
        if (d == Vector3.Zero) d = Vector3.UnitZ;
        direction = d;
        if (_body != null) _body.velocity = d * speed * (1 + _boost);
        // The path changes at once but the body turns at no more than 720 degrees a second, so
        // facing about takes a quarter of a second.
        transform.rotation = MathX.RotateTowards(transform.rotation, MathX.LookRotation(d), 720 * Time.deltaTime);
        // The pen is the safety net should a contact be missed.
        var p = transform.position;
        // Half the pen less the body's radius of 0.35, which gives 3.65 and 5.65: where a walker's
        // side touches the wall.
        float hx = DemoScene.Columns / 2f - 0.35f, hz = DemoScene.Rows / 2f - 0.35f;
        // Turns only a walker that is past the limit and still heading outwards. On position
        // alone, one that needs several steps to get back would be flipped at each of them and
        // stay stuck. The new heading takes effect in the next step.
        if ((p.X > hx && d.X > 0) || (p.X < -hx && d.X < 0)) direction.X = -direction.X;
        if ((p.Z > hz && d.Z > 0) || (p.Z < -hz && d.Z < 0)) direction.Z = -direction.Z;
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        var n = MathX.Flat(collision.normal);
        // A contact from straight above or below has no sideways part to bounce off, and
        // normalising almost nothing would give a useless direction.
        if (n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        // Reflects only a heading that goes against the surface, so a walker already leaving is
        // not sent back in. For example (0.6, 0, 0.8) against the normal (-1, 0, 0) has a dot
        // product of -0.6 and becomes (-0.6, 0, 0.8).
        if (Vector3.Dot(direction, n) < 0) direction = Vector3.Reflect(direction, n);
    }
}

/// <summary>Counts the walkers that step into the zone, logs each entry and throws a few sparks.</summary>
public sealed class DemoZone : Behaviour
{
    /// <summary>
    /// These references are filled in by DemoScene after the component is added; a reaction whose
    /// part is missing is left out and the count goes on.
    /// </summary>
    public WorldText? label;
    public Text? counter;
    public ParticleEffect? burst;
    public AudioSource? sound;
    public AudioClip? pop;
    /// <summary>
    /// Counts entries, not walkers inside: leaving does not lower it, and one that comes back is
    /// counted again.
    /// </summary>
    public int entries;

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag is given in DemoScene.Walker; anything else that touches the trigger is ignored.
        if (!other.CompareTag("Player")) return;
        entries++;
        Log.Info($"Demo: {other.gameObject.name} entered the zone ({entries})");
        if (label != null) label.text = entries.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (counter != null) counter.text = $"Zone entries: {entries}";
        burst?.Play();
        if (sound != null && pop != null) sound.PlayOneShot(pop, 0.6f);
    }
}
