using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Icons of the coin packs, the seven skins and the nine weapons. Skins and weapons start as drawn
/// badges and, in the window, are replaced by pictures of their 3D models (see <see cref="IconBakery"/>).
/// </summary>
public static class ItemIcons
{
    public const int SIZE = 160;
    private static readonly Sprite?[] _skins = new Sprite?[(int)SurvialCharacterType.NUM];
    private static readonly Sprite?[] _weapons = new Sprite?[WeaponKinds.Count];
    private static readonly Sprite?[] _coins = new Sprite?[4];

    public static Sprite Skin(int type)
    {
        type = Math.Clamp(type, 0, _skins.Length - 1);
        if (_skins[type] != null) return _skins[type]!;
        var s = DrawSkinBadge(type);
        _skins[type] = s;
        IconBakery.Request(s, stage => ModelStages.Character(stage, type));
        return s;
    }

    public static Sprite Weapon(int type)
    {
        type = Math.Clamp(type, 0, _weapons.Length - 1);
        if (_weapons[type] != null) return _weapons[type]!;
        var s = DrawBadge("weapon", Color.Hex("#A9B4C2"));
        _weapons[type] = s;
        IconBakery.Request(s, stage => ModelStages.Weapon(stage, type));
        return s;
    }

    /// <summary>A pile of coins that grows with the pack's index.</summary>
    public static Sprite CoinPack(int typeCoin)
    {
        typeCoin = Math.Clamp(typeCoin, 0, _coins.Length - 1);
        return _coins[typeCoin] ??= DrawCoinPile(typeCoin + 1);
    }

    public static Sprite[] Skins() => Enumerable.Range(0, _skins.Length).Select(Skin).ToArray();
    public static Sprite[] Weapons() => Enumerable.Range(0, _weapons.Length).Select(Weapon).ToArray();
    public static Sprite[] CoinPacks() => Enumerable.Range(0, 4).Select(CoinPack).ToArray();

    private static Sprite DrawSkinBadge(int type)
    {
        var c = new SpriteFactory.PixelCanvas(SIZE, SIZE);
        var shirt = CharacterArt.ShirtColor(type);
        c.Fill(p => SpriteFactory.RoundedBox(p - new Vector2(0, -0.55f), new Vector2(0.55f, 0.35f), 0.25f), shirt, SpriteFactory.Dark(shirt), 3);
        c.Fill(p => (p - new Vector2(0, 0.2f)).Length() - 0.45f, Color.Hex("#F6C9A0"), Color.Hex("#C08A62"), 3);
        c.Fill(p => MathF.Max((p - new Vector2(0, 0.28f)).Length() - 0.47f, 0.32f - p.Y), Color.Hex("#6B3F22"));
        c.Fill(p => MathF.Min((p - new Vector2(-0.16f, 0.16f)).Length(), (p - new Vector2(0.16f, 0.16f)).Length()) - 0.06f, Color.Hex("#2B2D42"));
        return c.ToSprite("skin-badge");
    }

    private static Sprite DrawBadge(string name, Color color)
    {
        var c = new SpriteFactory.PixelCanvas(SIZE, SIZE);
        c.Fill(p => p.Length() - 0.8f, color, SpriteFactory.Dark(color), 4);
        return c.ToSprite(name + "-badge");
    }

    private static Sprite DrawCoinPile(int rows)
    {
        var c = new SpriteFactory.PixelCanvas(SIZE, SIZE);
        var gold = GameArt.Gold;
        var rim = GameArt.GoldDark;
        // Stacks of flat coins, more of them for bigger packs, with one coin standing in front.
        int stacks = Math.Min(rows, 3);
        for (int s = 0; s < stacks; s++)
        {
            float x = (s - (stacks - 1) / 2f) * 0.55f;
            int height = 2 + rows + (s == stacks / 2 ? 1 : 0);
            for (int k = 0; k < height; k++)
            {
                float y = -0.75f + k * 0.16f;
                var centre = new Vector2(x, y);
                c.Fill(p => SpriteFactory.Ellipse(p - centre, new Vector2(0.28f, 0.1f)), gold, rim, 2.5f);
            }
        }
        c.Fill(p => (p - new Vector2(0.3f, -0.35f)).Length() - 0.42f, gold, rim, 4);
        c.Fill(p => (p - new Vector2(0.3f, -0.35f)).Length() - 0.25f, SpriteFactory.Lighten(gold, 0.3f));
        return c.ToSprite("coin-pack");
    }
}

/// <summary>Small 3D set-ups that show one model to a camera: icon bakes and live previews.</summary>
public static class ModelStages
{
    /// <summary>Layer of the preview and icon stages; the arena camera is far from them anyway.</summary>
    public const int PREVIEW = 30;

    public static void Character(Transform stage, int type)
    {
        var item = new GameObject("Model", stage);
        CharacterArt.BuildRig(item.transform, Math.Clamp(type, 0, CharacterArt.SkinCount - 1));
        item.transform.localRotation = MathX.Euler(0, 200, 0);
        FrameCharacter(stage, 1f);
    }

    /// <summary>
    /// A camera that frames a standing character of the given model scale whole, from its feet to the top of
    /// its hair with a margin, looking a little down at its face.
    /// </summary>
    public static Camera FrameCharacter(Transform stage, float modelScale)
    {
        float h = CharacterArt.Height * modelScale;
        // The swing of a turning model and a raised weapon arm stay inside this margin.
        float half = h * 0.58f;
        float dist = half / MathF.Tan(15f * MathX.Deg2Rad);
        float lift = dist * MathF.Tan(7f * MathX.Deg2Rad);
        return Frame(stage, new Vector3(0, h / 2 + lift, -dist), new Vector3(0, h / 2, 0), 30f);
    }

    /// <summary>
    /// How a weapon is shown in icons and previews: turned three-quarters to the camera so its shape reads
    /// (a gun's barrel across the picture, a melee weapon's head up and to the right), with the centre and
    /// the largest extent of the turned model.
    /// </summary>
    public static Quaternion WeaponPose(int type, out Vector3 centre, out float extent)
    {
        type = Math.Clamp(type, 0, WeaponKinds.Count - 1);
        var pose = WeaponKinds.Of(type)?.Pose ?? IconPose.Melee;
        // Guns point along +Z: yaw brings the barrel across the picture, a little toward the camera, and a
        // small roll lifts the muzzle. Melee weapons reach along +Y: a diagonal with a slight yaw for depth.
        var rot = pose switch
        {
            IconPose.Gun => MathX.Euler(0, 0, 15) * MathX.Euler(0, 62, 0) * MathX.Euler(-10, 0, 0),
            IconPose.Upright => MathX.Euler(0, 55, 0),
            _ => MathX.Euler(0, 0, -40) * MathX.Euler(0, -30, 0),
        };
        var mesh = WeaponArt.MeshOf(type);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            var r = Vector3.Transform(v, rot);
            min = Vector3.Min(min, r);
            max = Vector3.Max(max, r);
        }
        if (mesh.vertices.Length == 0) { min = -Vector3.One * 0.5f; max = Vector3.One * 0.5f; }
        centre = (min + max) / 2;
        extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        return rot;
    }

    public static void Weapon(Transform stage, int type)
    {
        var holder = new GameObject("Model", stage);
        var model = WeaponArt.Create(Math.Clamp(type, 0, WeaponKinds.Count - 1), holder.transform);
        model.transform.localRotation = WeaponPose(type, out var centre, out float extent);
        model.transform.localPosition = -centre;
        float half = extent / 2 * 1.12f;
        float dist = half / MathF.Tan(15f * MathX.Deg2Rad) + extent / 2;
        Frame(stage, new Vector3(0, 0, -dist), Vector3.Zero, 30f);
    }

    /// <summary>Adds the stage's camera looking from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    public static Camera Frame(Transform stage, Vector3 eye, Vector3 target, float fov)
    {
        var camGo = new GameObject("StageCamera", stage);
        camGo.transform.localPosition = eye;
        camGo.transform.LookAt(stage.TransformPoint(target));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        // Stages sit far below the arena, so the camera sees nothing but its own model.
        cam.cullingMask = ~0;
        cam.clearColor = false;
        cam.depth = 100;
        return cam;
    }
}

/// <summary>
/// Takes pictures of models for icons, one per frame, in the window only: each request builds a stage
/// far below the arena, lets the window host draw it into the sprite, then removes the stage.
/// </summary>
public sealed class IconBakery : Behaviour
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public readonly Queue<(Sprite sprite, Action<Transform> build)> queue = new();
        public readonly HashSet<Sprite> pending = new(ReferenceEqualityComparer.Instance);
        public IconBakery? instance;
        public int slot;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());
    private static Queue<(Sprite sprite, Action<Transform> build)> _queue => _run.Value.queue;
    private static HashSet<Sprite> _pending => _run.Value.pending;
    private Sprite? _baking;

    /// <summary>Whether a picture of <paramref name="sprite"/> is still to be taken (it shows its drawn badge until then).</summary>
    public static bool Pending(Sprite sprite) => _pending.Contains(sprite);

    /// <summary>Pictures still to be taken.</summary>
    public static int PendingCount => _pending.Count;
    private static IconBakery? _instance { get => _run.Value.instance; set => _run.Value.instance = value; }
    private static int _slot { get => _run.Value.slot; set => _run.Value.slot = value; }
    private GameObject? _stage;
    private double _started;

    public static void Request(Sprite sprite, Action<Transform> build)
    {
        if (Application.isHeadless) return;
        _queue.Enqueue((sprite, build));
        _pending.Add(sprite);
        if (_instance.Alive() && _instance.gameObject.World == World.Current) return;
        if (World.Current == null) return;
        var go = new GameObject("(IconBakery)");
        GameObject.DontDestroyOnLoad(go);
        _instance = go.AddComponent<IconBakery>();
    }

    protected override void Update()
    {
        if (_stage != null)
        {
            // A bake that never comes back (no window drew it) is given up after a second.
            if (Time.unscaledTime - _started < 1f) return;
            Done();
        }
        if (_queue.Count == 0) return;
        var (sprite, build) = _queue.Dequeue();
        _baking = sprite;
        _stage = new GameObject("IconStage");
        GameObject.DontDestroyOnLoad(_stage);
        _slot = (_slot + 1) % 8;
        _stage.transform.position = new Vector3(_slot * 20f, -1000f, 0);
        build(_stage.transform);
        _stage.SetLayerRecursively(ModelStages.PREVIEW);
        var cam = _stage.GetComponentInChildren<Camera>()!;
        var rt = new RenderTexture(sprite.width, sprite.height) { readbackInto = sprite, readbackDone = Done };
        cam.targetTexture = rt;
        _started = Time.unscaledTime;
    }

    private void Done()
    {
        if (_stage != null) Destroy(_stage);
        _stage = null;
        if (_baking != null) _pending.Remove(_baking);
        _baking = null;
    }
}
