/*
 * Assembles a pick-up as one object tree: the root carries the tag, touch trigger, SurvialPickItem
 * and Animator, and its children hold the ring, the models and the collect burst. Build makes five
 * fixed bodies up front, all hidden, and stores them on the item; weapon models are left to
 * WeaponBody, passed as a delegate. The float clip and WeaponBody both find the models' parent by
 * the name "Models", so that name must match in all three places.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The pick-up: a glowing ring on the ground and, floating and turning above it, the model of its kind
/// (a weapon, a shield, a lightning bolt, a heart or a treasure chest).
/// </summary>
public static class PickItemTemplate
{
    private static Mesh Stand() => ArenaArt.Cached("pickStand", b =>
        b.Cylinder(new Vector3(0, -0.55f, 0), 0.35f, 0.08f, 12, ArenaArt.Gold));

    private static Mesh Shield() => ArenaArt.Cached("pickShield", b =>
    {
        // Each layer's front lies 0.04 nearer -Z than the one behind it (-0.10, -0.14, -0.18), so
        // the faces never coincide and flicker.
        b.RoundedBox(new Vector3(0, 0, 0), new Vector3(1.0f, 1.15f, 0.2f), 0.18f, Color.Hex("#3F8CFF"), 2);
        b.RoundedBox(new Vector3(0, 0, -0.1f), new Vector3(0.7f, 0.85f, 0.08f), 0.12f, Color.Hex("#E8F2FF"), 2);
        b.RoundedBox(new Vector3(0, 0, -0.15f), new Vector3(0.16f, 0.6f, 0.06f), 0.03f, Color.Hex("#3F8CFF"), 1);
        b.RoundedBox(new Vector3(0, 0.08f, -0.15f), new Vector3(0.5f, 0.16f, 0.06f), 0.03f, Color.Hex("#3F8CFF"), 1);
    });

    private static Mesh Bolt() => ArenaArt.Cached("pickBolt", b =>
    {
        var c = Color.Hex("#FFB21F");
        var d = Color.Hex("#FF8A00");
        // Two bars with the same slant, shifted 0.12 to either side, and a crossbar tilted the
        // other way make the zigzag.
        b.Box(new Vector3(0.12f, 0.3f, 0), new Vector3(0.28f, 0.7f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), c);
        b.Box(new Vector3(0f, 0f, 0), new Vector3(0.6f, 0.2f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), d);
        b.Box(new Vector3(-0.12f, -0.32f, 0), new Vector3(0.26f, 0.7f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), c);
    });

    private static Mesh Heart() => ArenaArt.Cached("pickHeart", b => ArenaArt.Heart(b, 1.1f, Color.Hex("#FF3D68")));

    private static Mesh Chest() => ArenaArt.Cached("pickChest", b =>
    {
        b.RoundedBox(new Vector3(0, -0.2f, 0), new Vector3(1.1f, 0.6f, 0.75f), 0.06f, ArenaArt.Wood, 1);
        // The lid is a cylinder laid along X, centred on the box's top edge (-0.2 + 0.3 = 0.1), so
        // its lower half is sunk in the box. The using block ends the rotation before the bands
        // are added.
        using (b.Push(new Vector3(0, 0.1f, 0), MathX.Euler(0, 0, 90)))
            b.Cylinder(Vector3.Zero, 0.37f, 1.1f, 10, ArenaArt.WoodDark);
        b.Box(new Vector3(-0.35f, -0.05f, 0), new Vector3(0.12f, 0.95f, 0.8f), ArenaArt.Gold);
        b.Box(new Vector3(0.35f, -0.05f, 0), new Vector3(0.12f, 0.95f, 0.8f), ArenaArt.Gold);
        b.Box(new Vector3(0, 0.02f, -0.39f), new Vector3(0.22f, 0.26f, 0.06f), ArenaArt.Gold);
        b.Sphere(new Vector3(0, 0.45f, 0), 0.16f, Color.Hex("#FFF1A6"), 8, 5);
    });

    /// <summary>
    /// Bob and turn both take the clip's 2.4 seconds, so the loop closes without a jump: at 0.6 s
    /// the height is 1.53 and the turn 90 degrees. Position and rotation are overwritten on each
    /// evaluation, so an offset or tilt set on Models itself would be lost.
    /// </summary>
    private static readonly ProceduralClip _float = new(2.4f, true, (a, t, _) =>
    {
        var m = a.Bone("Models");
        if (m == null) return;
        m.localPosition = new Vector3(0, 1.35f + 0.18f * MathF.Sin(t / 2.4f * MathF.Tau), 0);
        m.localRotation = MathX.Euler(0, t / 2.4f * 360f, 0);
    });

    private static readonly ParticleSettings _burst = new()
    {
        burst = 22, duration = 0.1f, lifetime = 0.6f, lifetimeJitter = 0.15f, speed = 4.5f, speedJitter = 1.5f, spread = 180f,
        gravity = -2f, drag = 2.5f, startSize = 0.3f, endSize = 0.03f,
        startColor = Color.Hex("#FFF6B0"), endColor = Color.Hex("#FFB23A").WithAlpha(0f),
    };

    /// <summary>The floating models are drawn larger than their touch area, so they read from the playing view.</summary>
    public const float ModelScale = 1.45f;

    public static GameObject Build()
    {
        var root = new GameObject("PickItem") { tag = Tags.PICK_ITEM, layer = ArenaLayers.ITEM };
        // The trigger sits on the root, so the bobbing and the model scale do not move or enlarge
        // the touch area.
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.1f;
        trigger.center = new Vector3(0, 0.9f, 0);
        var shadow = ArenaArt.Shadow(root, 0.75f, 0.28f);

        var item = root.AddComponent<SurvialPickItem>();
        item.shadow = shadow;
        var fxItem = new GameObject("FxItem", root.transform);
        var ring = fxItem.AddComponent<GroundShape>();
        ring.kind = GroundShapeKind.Ring;
        ring.size = new Vector2(1.1f, 1.1f);
        ring.color = new Color(1f, 0.85f, 0.3f, 0.85f);
        ring.height = 0.05f;
        item.fxItem = fxItem;
        item.ringColors = ArenaArt.PickRingColors;
        // A soft disc inside the ring in the same colour, so the kind shows from afar even when the model turns edge-on.
        var disc = new GameObject("Disc", fxItem.transform).AddComponent<GroundShape>();
        disc.kind = GroundShapeKind.Circle;
        disc.size = new Vector2(1.0f, 1.0f);
        disc.color = new Color(1f, 1f, 1f, 0.28f);
        disc.height = 0.04f;
        item.rings = [ring, disc];

        var models = new GameObject("Models", root.transform);
        models.transform.localPosition = new Vector3(0, 1.35f, 0);
        models.transform.localScale = new Vector3(ModelScale, ModelScale, ModelScale);
        // The position here becomes the index in listBody, for example 3 for the heart, so
        // reordering changes which model each index gives.
        Mesh[] bodies = [Stand(), Shield(), Bolt(), Heart(), Chest()];
        for (int k = 0; k < bodies.Length; k++)
        {
            var m = ArenaArt.Piece("Body" + k, bodies[k], models.transform, ArenaArt.Glow);
            m.SetActive(false);
            item.listBody[k] = m;
        }
        item.weaponBodyBuilder = WeaponBody;
        var anim = root.AddComponent<Animator>();
        anim.AddState("Float", _float);
        anim.Play("Float");

        // A child of the root rather than of Models, so the burst keeps its height and is not
        // scaled or turned with the model.
        var fx = new GameObject("FxCollect", root.transform);
        fx.transform.localPosition = new Vector3(0, 1.2f, 0);
        var burst = fx.AddComponent<ParticleEffect>();
        burst.settings = _burst;
        item.fxCollect = burst;
        // The method itself is handed over, not its result: no coin is built here.
        item.coinPrefab = CoinTemplate.Build;
        return root;
    }

    /// <summary>The floating model of weapon <paramref name="type"/>, made hidden the first time a pick-up offers it.</summary>
    private static GameObject WeaponBody(SurvialPickItem item, int type)
    {
        var models = item.transform.Find("Models") ?? item.transform;
        var holder = new GameObject("Weapon" + type, models);
        // The tilt goes on a holder below Models, where the float clip does not overwrite it. Each
        // call makes a new holder, so the caller has to keep the one it gets.
        holder.transform.localRotation = MathX.Euler(0, 0, -35);
        ArenaArt.Piece("Model", PickWeaponModels.Mesh(type), holder.transform, ArenaArt.Glow);
        holder.SetActive(false);
        return holder;
    }

}
