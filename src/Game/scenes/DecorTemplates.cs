/*
 * Builds the decorations for a tile's slot, each hidden when it is handed over. AddAll runs every
 * entry of Builders against the slot and appends the results to its list. An entry takes its mesh
 * from one of the shape methods, then Solid adds a blocking box or Obstacle assembles a breakable
 * piece, while the bush is put together in place. The shapes stand on y = 0, and the box sizes are
 * given apart from the meshes, so a change to one needs a matching change to the other.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Decorations a tile may show: a round tree, a pine, a rock and a bush stand in the way; a crate and a
/// barrel are obstacles that a strike bursts into coins.
/// </summary>
public static class DecorTemplates
{
    private static Mesh Tree() => ArenaArt.Cached("tree", b =>
    {
        // Centre height 0.7 and length 1.4 put the trunk between 0 and 1.4, so its top is buried
        // in the main leaf ball, which starts at 1.05.
        b.Cylinder(new Vector3(0, 0.7f, 0), 0.22f, 1.4f, 7, ArenaArt.Trunk);
        b.FlatShading = true;
        b.Sphere(new Vector3(0, 2.1f, 0), 1.05f, ArenaArt.Leaf, 8, 6);
        b.Sphere(new Vector3(0.45f, 2.7f, 0.2f), 0.6f, ArenaArt.Leaf, 7, 5);
        b.Sphere(new Vector3(-0.4f, 1.75f, -0.35f), 0.55f, ArenaArt.LeafDark, 7, 5);
    });

    private static Mesh Pine() => ArenaArt.Cached("pine", b =>
    {
        b.Cylinder(new Vector3(0, 0.4f, 0), 0.2f, 0.8f, 6, ArenaArt.Trunk);
        b.FlatShading = true;
        // The three tiers overlap to leave no gap: about 0.75 to 1.85, then 1.7 to 2.6, then the
        // cone from 2.5 to 3.4.
        b.Frustum(new Vector3(0, 1.3f, 0), 1.1f, 0.45f, 1.1f, 7, ArenaArt.LeafDark);
        b.Frustum(new Vector3(0, 2.15f, 0), 0.85f, 0.25f, 0.9f, 7, ArenaArt.Leaf);
        b.Cone(new Vector3(0, 2.95f, 0), 0.55f, 0.9f, 7, ArenaArt.Leaf);
    });

    private static Mesh Rock() => ArenaArt.Cached("rock", b =>
    {
        b.FlatShading = true;
        b.Ellipsoid(new Vector3(0, 0.45f, 0), new Vector3(0.95f, 0.6f, 0.8f), ArenaArt.Rock, 7, 4);
        b.Ellipsoid(new Vector3(0.55f, 0.3f, 0.45f), new Vector3(0.45f, 0.35f, 0.4f), Color.Hex("#98A1AE"), 6, 4);
    });

    private static Mesh Bush() => ArenaArt.Cached("bush", b =>
    {
        b.FlatShading = true;
        b.Sphere(new Vector3(-0.35f, 0.4f, 0), 0.55f, ArenaArt.Leaf, 7, 5);
        b.Sphere(new Vector3(0.35f, 0.35f, 0.1f), 0.48f, ArenaArt.LeafDark, 7, 5);
        b.Sphere(new Vector3(0, 0.55f, -0.2f), 0.45f, Color.Hex("#56C765"), 7, 5);
        b.Sphere(new Vector3(0.1f, 0.85f, 0.05f), 0.12f, Color.Hex("#FF6B8A"), 5, 3);
        b.Sphere(new Vector3(-0.45f, 0.75f, 0.3f), 0.1f, Color.Hex("#FFE45C"), 5, 3);
    });

    private static Mesh Crate() => ArenaArt.Cached("crate", b =>
    {
        b.ChamferedBox(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), 0.06f, ArenaArt.Wood);
        // planks and a cross brace on the faces that the camera sees
        b.Box(new Vector3(0, 0.55f, -0.56f), new Vector3(1.14f, 0.16f, 0.04f), ArenaArt.WoodDark);
        // The crate's front face lies at z = -0.55 and the planks reach -0.58, so they stand 0.03
        // proud of it and do not share its plane.
        b.Box(new Vector3(0, 1.05f, -0.56f), new Vector3(1.14f, 0.12f, 0.04f), ArenaArt.WoodDark);
        b.Box(new Vector3(0, 0.06f, -0.56f), new Vector3(1.14f, 0.12f, 0.04f), ArenaArt.WoodDark);
        b.Box(new Vector3(0, 1.11f, 0), new Vector3(0.16f, 0.04f, 1.14f), ArenaArt.WoodDark);
        b.Box(new Vector3(0.56f, 0.55f, 0), new Vector3(0.04f, 0.16f, 1.14f), ArenaArt.WoodDark);
        b.Box(new Vector3(-0.56f, 0.55f, 0), new Vector3(0.04f, 0.16f, 1.14f), ArenaArt.WoodDark);
        b.Sphere(new Vector3(0, 0.55f, -0.6f), 0.12f, ArenaArt.Gold, 6, 4);
    });

    private static Mesh Barrel() => ArenaArt.Cached("barrel", b =>
    {
        // Two tapered halves meet at height 0.6 with the same radius of 0.5, which makes the
        // bulge; the first band below covers the joint.
        b.Frustum(new Vector3(0, 0.3f, 0), 0.42f, 0.5f, 0.6f, 12, Color.Hex("#E0663C"));
        b.Frustum(new Vector3(0, 0.9f, 0), 0.5f, 0.42f, 0.6f, 12, Color.Hex("#E0663C"));
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.52f, 0.14f, 12, Color.Hex("#5B5F6B"));
        b.Cylinder(new Vector3(0, 0.08f, 0), 0.45f, 0.1f, 12, Color.Hex("#5B5F6B"));
        b.Cylinder(new Vector3(0, 1.13f, 0), 0.45f, 0.08f, 12, Color.Hex("#5B5F6B"));
    });

    /// <summary>
    /// Crates and barrels share this burst, so a change here shows on both. The end colour has zero
    /// alpha, so the chips fade out as they shrink.
    /// </summary>
    private static readonly ParticleSettings _chips = new()
    {
        burst = 18, duration = 0.1f, lifetime = 0.7f, lifetimeJitter = 0.2f, speed = 5f, speedJitter = 2f,
        spread = 70f, shape = ParticleShape.Sphere, shapeRadius = 0.4f, gravity = -14f, drag = 0.5f,
        startSize = 0.28f, endSize = 0.08f, startColor = Color.Hex("#D89050"), endColor = Color.Hex("#8E5127").WithAlpha(0f),
    };

    /// <summary>Each decoration a slot may show, made hidden under the slot, in the order of the draw.</summary>
    public static readonly Func<Transform, GameObject>[] Builders =
    [
        t => Solid("Tree", Tree(), t, 0.75f, 1.1f),
        t => Solid("Pine", Pine(), t, 0.7f, 1.0f),
        t => Solid("Rock", Rock(), t, 0.85f, 1.1f),
        t =>
        {
            // Unlike the pieces made by Solid, the bush gets no collider and no wall tag or layer
            // here.
            var bush = ArenaArt.Piece("Bush", Bush(), t);
            ArenaArt.Shadow(bush, 0.9f);
            Occluder(bush, 1.0f, 1.3f);
            bush.SetActive(false);
            return bush;
        },
        t => Obstacle("Crate", Crate(), t, new Vector3(1.1f, 1.2f, 1.1f)),
        t => Obstacle("Barrel", Barrel(), t, new Vector3(1.0f, 1.2f, 1.0f)),
    ];

    /// <summary>Adds every decoration, hidden, to a tile's decoration slot.</summary>
    public static void AddAll(SurvialLandDecor slot)
    {
        // Positions in decos follow the order of Builders as long as the list starts empty; a
        // second call would append another full set.
        foreach (var b in Builders) slot.decos.Add(b(slot.transform));
    }

    private static GameObject Solid(string name, Mesh mesh, Transform parent, float radius, float shadow)
    {
        var go = ArenaArt.Piece(name, mesh, parent);
        go.tag = Tags.WALL;
        go.layer = ArenaLayers.WALL;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1f, 0);
        // The radius is half the side of a square box: the tree's 0.75 gives 1.5 by 1.5, and the
        // box stands from 0 to 2 in height whatever the mesh's own height.
        box.size = new Vector3(radius * 2, 2f, radius * 2);
        ArenaArt.Shadow(go, shadow);
        // The fading zone is 0.35 wider than the box. Its height is chosen by name, so renaming
        // the rock would give it the trees' 3.2.
        Occluder(go, radius + 0.35f, name == "Rock" ? 1.5f : 3.2f);
        go.SetActive(false);
        return go;
    }

    /// <summary>Fades the piece while it stands between the camera and the player's character.</summary>
    private static void Occluder(GameObject piece, float radius, float height)
    {
        var o = piece.AddComponent<DecorOccluder>();
        // The piece passed in must carry the mesh renderer itself, as those from ArenaArt.Piece do
        // here; a parent object would not serve.
        o.meshRenderer = piece.GetComponent<MeshRenderer>();
        o.radius = radius;
        o.height = height;
    }

    private static GameObject Obstacle(string name, Mesh mesh, Transform parent, Vector3 size)
    {
        var go = new GameObject(name, parent) { tag = Tags.OBSTACLE, layer = ArenaLayers.OBSTACLE };
        var obstacle = go.AddComponent<SurvialObstacle>();
        var box = go.AddComponent<BoxCollider>();
        // Half the height as centre puts the box's base on the ground: a height of 1.2 gives 0.6.
        box.center = new Vector3(0, size.Y / 2, 0);
        box.size = size;
        // The mesh sits on a child, while the tag, layer and box stay on the root, so the visible
        // part can be switched off by itself.
        var body = ArenaArt.Piece("Body", mesh, go.transform);
        ArenaArt.Shadow(body, 0.8f);
        // Placed beside Body and not under it, so hiding Body leaves the burst active.
        var fx = new GameObject("FxDestroy", go.transform);
        fx.transform.localPosition = new Vector3(0, 0.6f, 0);
        var particles = fx.AddComponent<ParticleEffect>();
        particles.settings = _chips;
        obstacle.collider = box;
        obstacle.renderer = body.GetComponent<MeshRenderer>();
        obstacle.body = body;
        obstacle.fxDestroy = particles;
        obstacle.coinPrefab = CoinTemplate.Build;
        go.SetActive(false);
        return go;
    }
}
