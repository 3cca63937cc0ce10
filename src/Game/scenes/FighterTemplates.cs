using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Templates of the fighters and the pieces around them: the player, the bots, the arena camera, the stick
/// and the layer of off-screen arrows. The values set here are the scene's.
/// </summary>
public static class FighterTemplates
{
    /// <summary>Coins a bot bursts into.</summary>
    public const int BOT_COINS = 3;
    /// <summary>Radius of a bot's sensing volume; wider than every weapon's reach at scale 1.</summary>
    public const float BOT_SENSE_RADIUS = 6.5f;

    // The playing view: high behind the player, looking down at about 55 degrees; framed for a portrait window.
    public static readonly Vector3 CameraOffset = new(0, 16.5f, -11f);
    // The close-up of the ready screen: in front of the player's face, a little above.
    public static readonly Vector3 CameraOffsetIn = new(0, 4.2f, -6.5f);

    /// <summary>
    /// Returns a factory: nothing is built until it is called, and each call makes a new player.
    /// The null means that no coin template is supplied.
    /// </summary>
    public static Template Player() => () => Character<SurvialPlayer>("Player", Tags.PLAYER, isPlayer: true, null);

    /// <summary>A player's character in a room on the server, driven by its client's commands.</summary>
    public static Template RoomPlayer() => () => Character<SurvialRoomPlayer>("RoomPlayer", Tags.PLAYER, isPlayer: true, null);

    /// <summary>Another character of an online room, shown from the server's snapshots.</summary>
    public static Template Puppet() => () => Character<SurvialPuppet>("Puppet", Tags.BOT, isPlayer: false, null);

    /// <summary>A bot that bursts into copies of <paramref name="coin"/> when it dies.</summary>
    public static Template Bot(Template? coin) => () => Character<SurvialBot>("Bot", Tags.BOT, isPlayer: false, coin);

    private static readonly ESound[] StrikeSounds = MakeStrikeSounds();

    private static ESound[] MakeStrikeSounds()
    {
        var sounds = new ESound[WeaponKinds.Count];
        for (int t = 0; t < sounds.Length; t++) sounds[t] = WeaponKinds.Of(t)?.Sound ?? ESound.NON;
        return sounds;
    }

    private static GameObject Character<T>(string name, string tag, bool isPlayer, Template? coin) where T : SurvialCharacter, new()
    {
        var root = new GameObject(name) { tag = tag, layer = ArenaLayers.CHARACTER };
        var rb = root.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 1f;
        cap.center = new Vector3(0, 0.5f, 0);

        var bodyGo = new GameObject("Body", root.transform);
        var body = bodyGo.AddComponent<SurvialCharacterBody>();
        var shadow = bodyGo.AddComponent<BlobShadow>();
        shadow.radius = 0.62f;
        shadow.opacity = 0.38f;
        for (int i = 0; i < CharacterArt.SkinCount; i++) body.listBody.Add(CharacterModels.Skin(bodyGo.transform, i));

        if (isPlayer)
        {
            // A bright ring under the player's character, so it is found at a glance among the bots.
            var ring = bodyGo.AddComponent<GroundShape>();
            ring.kind = GroundShapeKind.Ring;
            ring.size = new Vector2(0.72f, 0.58f);
            ring.color = new Color(1f, 0.93f, 0.35f, 0.9f);
            ring.height = 0.035f;
        }
        var weapon = Weapon(root.transform, isPlayer);

        var fxRun = FxArt.Effect("FxRun", root.transform, new Vector3(0, 0.08f, -0.25f), FxArt.RunDust);
        var fxFast = FxArt.Effect("FxRunUpSpeed", root.transform, new Vector3(0, 0.1f, -0.25f), FxArt.RunDustFast);
        // Sized for the skins' death bursts now, so a death swaps settings without making a new particle store.
        var fxDead = FxArt.Effect("FxDead", root.transform, new Vector3(0, 0.6f, 0), FxArt.DeathBurstOf(0));
        var fxShield = FxArt.Shield(bodyGo.transform);
        var weaponFx = WeaponFx(bodyGo.transform);

        var c = root.AddComponent<T>();
        c.rigidbody = rb;
        c.collider = cap;
        c.weapon = weapon;
        c.characterBody = body;
        c.body = bodyGo;
        c.fxRun = fxRun;
        c.fxRunUpSpeed = fxFast;
        c.fxDead = fxDead;
        c.fxShield = fxShield;
        c.weaponFx = weaponFx;

        if (c is SurvialBot bot)
        {
            bot.numCoin = BOT_COINS;
            bot.coinPrefab = coin;
            bot.ignoreMove = ArenaLayers.BlockMoveMask;
            var sense = new GameObject("Sense", root.transform) { layer = ArenaLayers.SENSOR };
            var sphere = sense.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = BOT_SENSE_RADIUS;
            sphere.center = new Vector3(0, 0.5f, 0);
            sense.AddComponent<SurvialBotDetect>().bot = bot;
        }
        return root;
    }

    // Shapes made once: copying a character should cost object creation and nothing else.
    private static readonly string[,] ShapeNames = MakeShapeNames();
    private static readonly Vector2[][] SharedAreaPoints = MakeAreaPoints();

    private static string[,] MakeShapeNames()
    {
        // The row is the shape type and the column the role: 0 for the reach sensor, 1 for the
        // drawn area, 2 for the strike collider. Weapon reads the names with these same column
        // numbers.
        var a = new string[SurvialWeapon.SHAPE_COUNT, 3];
        for (int k = 0; k < SurvialWeapon.SHAPE_COUNT; k++)
        {
            var s = ((WeaponDataShapeType)k).ToString();
            a[k, 0] = "Reach_" + s;
            a[k, 1] = "Shape_" + s;
            a[k, 2] = "Hit_" + s;
        }
        return a;
    }

    private static Vector2[][] MakeAreaPoints()
    {
        var a = new Vector2[SurvialWeapon.SHAPE_COUNT][];
        for (int k = 0; k < a.Length; k++) a[k] = AreaPoints((WeaponDataShapeType)k);
        return a;
    }

    /// <summary>The unit reach shape of a shape type, two units across, in local X/Z.</summary>
    public static Vector2[] AreaPoints(WeaponDataShapeType shape)
    {
        // The shapes lie in X/Z with the attacker at the origin. The triangle has its tip there
        // and opens forward to an edge at z 2, from x -1 to 1; the circle has radius 1 around the
        // origin. Scaling the object then gives the real reach.
        switch (shape)
        {
            case WeaponDataShapeType.CIRCLE: return FlatShapeCollider.Circle(1f, 20);
            case WeaponDataShapeType.RECTANGLE: return FlatShapeCollider.Rectangle(2f, 2f);
            case WeaponDataShapeType.TRIANGLE: return [Vector2.Zero, new(1f, 2f), new(-1f, 2f)];
            // The fan types end up here. They differ in the angle from FanAngle alone and share a
            // length of 2.
            default:
                var l = new List<Vector2>();
                GroundShape.FanOutline(l, 2f, 2f, FanAngle(shape), 10);
                return l.ToArray();
        }
    }

    /// <summary>
    /// The fallback of 60 also answers for the circle, rectangle and triangle, because Weapon asks
    /// for an angle for each shape whatever its kind.
    /// </summary>
    public static float FanAngle(WeaponDataShapeType shape) => shape switch
    {
        WeaponDataShapeType.TRIANGLE_20 => 20f,
        WeaponDataShapeType.TRIANGLE_30 => 30f,
        WeaponDataShapeType.TRIANGLE_45 => 45f,
        WeaponDataShapeType.TRIANGLE_60 => 60f,
        WeaponDataShapeType.TRIANGLE_90 => 90f,
        _ => 60f,
    };

    private static SurvialWeapon Weapon(Transform root, bool isPlayer)
    {
        var go = new GameObject("Weapon", root);
        var weapon = go.AddComponent<SurvialWeapon>();
        var attackGo = new GameObject("Strike", go.transform);
        var attack = attackGo.AddComponent<SurvialWeaponAttack>();
        attack.weapon = weapon;
        attack.sounds = StrikeSounds;
        weapon.weaponAttack = attack;

        weapon.buildShape = k => WeaponShape(weapon, attack, k, isPlayer);
        return weapon;
    }

    // The two looks of a strike flash (the player's and a bot's); the clips keep no state of their own.
    private static readonly IAnimationClip[] HitClips = [FxArt.HitBoxClip(PlayerFlash, PLAYER_REST), FxArt.HitBoxClip(BotFlash, 0f)];
    private static readonly IAnimationClip[] RestClips = [FxArt.RestClip(PlayerFlash, PLAYER_REST), FxArt.RestClip(BotFlash, 0f)];
    private static Color PlayerFlash => new(1f, 1f, 1f);
    private static Color BotFlash => new(1f, 0.32f, 0.28f);
    private const float PLAYER_REST = 0.2f;

    /// <summary>
    /// The reach area, its drawing and the strike area of one shape type, made when a weapon of that shape
    /// is first carried: a character carries one shape at a time, and a crowd of bots would otherwise make
    /// all eight of each.
    /// </summary>
    private static void WeaponShape(SurvialWeapon weapon, SurvialWeaponAttack attack, int k, bool isPlayer)
    {
        var go = weapon.gameObject;
        var attackGo = attack.gameObject;
        var flash = isPlayer ? PlayerFlash : BotFlash;
        float rest = isPlayer ? PLAYER_REST : 0f;
        var hitClip = HitClips[isPlayer ? 0 : 1];
        var restClip = RestClips[isPlayer ? 0 : 1];
        var shape = (WeaponDataShapeType)k;
        var points = SharedAreaPoints[k];

        var reach = new GameObject(ShapeNames[k, 0], go.transform) { layer = ArenaLayers.REACH };
        var rc = reach.AddComponent<FlatShapeCollider>();
        rc.isTrigger = true;
        rc.points = points;
        reach.AddComponent<WeaponCollider>().weapon = weapon;
        reach.SetActive(false);
        weapon.colliders[k] = reach.GetComponent<WeaponCollider>()!;

        var drawGo = new GameObject(ShapeNames[k, 1], attackGo.transform);
        var g = drawGo.AddComponent<GroundShape>();
        g.kind = shape switch
        {
            WeaponDataShapeType.CIRCLE => GroundShapeKind.Circle,
            WeaponDataShapeType.RECTANGLE => GroundShapeKind.Rectangle,
            WeaponDataShapeType.TRIANGLE => GroundShapeKind.Triangle,
            _ => GroundShapeKind.Fan,
        };
        g.angle = FanAngle(shape);
        g.height = 0.04f;
        g.color = flash.WithAlpha(rest);
        var anim = drawGo.AddComponent<Animator>();
        anim.crossFade = 0;
        anim.viewAnchor = go.transform.parent ?? go.transform; // judged from the character; the radius follows the weapon's size
        anim.AddState(FxArt.HIT_BOX, hitClip);
        anim.AddState(FxArt.REST, restClip);
        anim.Play(FxArt.REST);
        // Between strikes the shape keeps its resting look: the animator sleeps until the next flash wakes it.
        anim.StateFinished += _ =>
        {
            anim.Play(FxArt.REST);
            anim.enabled = false;
        };
        anim.enabled = false;
        drawGo.SetActive(false);
        attack.shapes[k] = g;

        var hit = new GameObject(ShapeNames[k, 2], attackGo.transform) { layer = ArenaLayers.STRIKE };
        var hc = hit.AddComponent<FlatShapeCollider>();
        hc.isTrigger = true;
        hc.points = points;
        hit.AddComponent<WeaponAttackCollider>().weaponAttack = attack;
        hit.SetActive(false);
        attack.colliders[k] = hit.GetComponent<WeaponAttackCollider>()!;
    }

    private static SurvialWeaponFx WeaponFx(Transform body)
    {
        var go = new GameObject("WeaponFx", body);
        var fx = go.AddComponent<SurvialWeaponFx>();
        fx.build = static (f, type) => WeaponKinds.Of((int)type)?.Fx is { } look ? FxArt.Effect(look.Name, f.transform, look.At, look.Look) : null;
        return fx;
    }

    /// <summary>The arena camera, framed for a portrait window.</summary>
    public static GameObject ArenaCamera()
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 400f;
        var follow = go.AddComponent<SurvialCameraFollow>();
        follow.offset = CameraOffset;
        follow.offsetIn = CameraOffsetIn;
        // Looks along the playing view's line of sight, so the zoom-in starts where play will be seen from.
        follow.direct = Vector3.Normalize(-CameraOffset + Vector3.UnitY);
        go.transform.position = CameraOffset;
        // The direction is (0, -15.5, 11) before it is normalised, about 55 degrees downwards.
        // From the offset it passes through (0, 1, 0), so the view aims one unit above the ground
        // at the origin.
        go.transform.rotation = MathX.LookRotation(follow.direct, Vector3.UnitY);
        return go;
    }

    /// <summary>The stick over the whole play area of <paramref name="parent"/> (a canvas or a full-screen layer).</summary>
    public static TouchToMoveView Stick(Transform parent)
    {
        var go = new GameObject("TouchToMove", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.bleed = true; // the arena beside a fitted layout steers too
        var area = go.AddComponent<Image>();
        area.color = new Color(1, 1, 1, 0);
        var view = go.AddComponent<TouchToMoveView>();
        view.maxDistanceToDot = 85f;

        var plateGo = new GameObject("Plate", go.transform);
        var prt = plateGo.AddComponent<RectTransform>();
        prt.sizeDelta = new Vector2(230, 230);
        var plate = plateGo.AddComponent<Image>();
        plate.color = new Color(1, 1, 1, 0.22f);
        plate.cornerRadius = 115;
        plate.outlineWidth = 6;
        plate.outlineColor = new Color(1, 1, 1, 0.75f);
        plate.raycastTarget = false;
        plateGo.SetActive(false);

        var dotGo = new GameObject("Dot", go.transform);
        var drt = dotGo.AddComponent<RectTransform>();
        drt.sizeDelta = new Vector2(104, 104);
        var dot = dotGo.AddComponent<Image>();
        dot.color = new Color(1, 1, 1, 0.92f);
        dot.cornerRadius = 52;
        dot.shadowOffset = new Vector2(0, -5);
        dot.raycastTarget = false;
        dotGo.SetActive(false);

        view.plate = prt;
        view.dot = drt;
        return view;
    }

    /// <summary>The off-screen arrow layer on <paramref name="canvas"/>, centred on it.</summary>
    public static ViewRada Radar(Canvas canvas, Transform? parent = null)
    {
        var go = new GameObject("ViewRada", parent ?? canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.bleed = true; // arrows sit at the window's edges
        var rada = go.AddComponent<ViewRada>();
        rada.group = go.AddComponent<CanvasGroup>();
        rada.group.alpha = 0; // faded in once play starts
        rada.canvas = canvas;
        rada.arrowPrefab = RadaArt.Arrow;
        return rada;
    }
}
