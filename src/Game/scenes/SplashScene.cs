using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The title screen: brings the game up, shows start-up and download progress, then opens the arena.</summary>
public static class SplashScene
{
    private static void ShowWhenPictured(Image icon)
    {
        icon.enabled = !IconBakery.Pending(icon.sprite!);
        icon.gameObject.AddComponent<ShowWhenPictured>().image = icon;
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().backgroundColor = Color.Hex("#2B3A67");
        var canvas = SceneUi.Canvas("SplashCanvas");
        var t = canvas.transform;
        SceneUi.Panel("Background", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 3000), Color.Hex("#2B3A67"));
        SceneUi.Panel("Glow", t, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(760, 760), Color.Hex("#34477D"), 380);
        SceneUi.Panel("GlowInner", t, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(520, 520), Color.Hex("#3D5391"), 260);
        // Three of the fighters line up behind the title, each shown once its picture is taken (never as a
        // drawn stand-in); then every other icon is pictured while the progress bar runs (asked for after
        // the first frame, see SplashController), so no menu shows a stand-in later.
        ShowWhenPictured(UiKit.Icon(t, "FighterLeft", ItemIcons.Skin(4), new Vector2(230, 230), new Vector2(-190, 330)));
        ShowWhenPictured(UiKit.Icon(t, "FighterRight", ItemIcons.Skin(2), new Vector2(230, 230), new Vector2(190, 330)));
        ShowWhenPictured(UiKit.Icon(t, "FighterMiddle", ItemIcons.Skin(0), new Vector2(300, 300), new Vector2(0, 360)));
        var title = SceneUi.Label("Title", t, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(680, 200), "Clobbix", 130, Color.Hex("#FFD23F"));
        title.outlineWidth = 7;
        title.outlineColor = Color.Hex("#7A3B00");
        SceneUi.Label("Tagline", t, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(640, 60), "Strike. Grow. Win.", 40, Color.White).outlineWidth = 2;
        SceneUi.Panel("ProgressBack", t, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(480, 36), Color.Hex("#1A2340"), 18);
        var fill = SceneUi.Panel("ProgressFill", t, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(472, 28), Color.Hex("#4ECDC4"), 14);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var status = SceneUi.Label("Status", t, new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(600, 60), "", 30, Color.White);

        var root = new GameObject("SplashController");
        var c = root.AddComponent<SplashController>();
        c.progressFill = fill;
        c.statusText = status;
    }
}

/// <summary>Keeps an icon hidden while its picture is still to be taken, then lets it pop in.</summary>
public sealed class ShowWhenPictured : Behaviour
{
    /// <summary>Past this the drawn badge shows anyway (a window that never draws the stage).</summary>
    public const float MAX_WAIT = 1.2f;
    public Image? image;
    private float _waited;
    private bool _shown;

    protected override void Update()
    {
        if (_shown || image == null) return;
        _waited += Time.unscaledDeltaTime;
        bool ready = image.sprite == null || !IconBakery.Pending(image.sprite) || _waited >= MAX_WAIT;
        image.enabled = ready;
        if (!ready) return;
        _shown = true;
        transform.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1);
        gameObject.World!.Tweens.ScaleTo(transform, System.Numerics.Vector3.One, 0.25f, Ease.OutBack, null, unscaled: true);
    }
}

/// <summary>Root controller of the splash: the start-up runs at its creation; after a short while it goes on.</summary>
public sealed class SplashController : MyBaseScene
{
    public const float SHOW_TIME = 1.5f;

    public Image? progressFill;
    public Text? statusText;
    private float _downloadProgress = -1;
    private float _elapsed, _shown;
    private bool _leaving;
    private int _updates;

    protected override void Start()
    {
        base.Start();
        // Only stores the value; Update does the drawing, so the bar and the text change in one
        // place.
        downloadChallengeProgress = (p, _) => _downloadProgress = p;
        if (statusText != null) statusText.text = "Loading...";
    }

    protected override void Update()
    {
        // The other icons' stand-ins are drawn in code, which the first frame need not wait for: they are
        // asked for on the second, well before the bar is full.
        if (_updates++ == 1)
        {
            ItemIcons.Skins();
            ItemIcons.Weapons();
        }
        _elapsed += Time.unscaledDeltaTime;
        float startup = Math.Clamp(_elapsed / SHOW_TIME, 0, 1);
        // A download that is still running fills the second half; one that failed (offline) or never started
        // leaves the bar to the start-up, which fills it, under "Loading..." rather than a stuck download.
        float running = downloadProgress;
        bool downloading = running >= 0;
        float shown = downloading ? Math.Max(startup * 0.5f, 0.5f + 0.5f * running) : startup;
        // The bar never goes back, also when a download it was showing fails.
        _shown = Math.Max(_shown, Math.Clamp(shown, 0, 1));
        if (progressFill != null) progressFill.fillAmount = _shown;
        if (statusText != null)
            statusText.text = downloading ? "Downloading levels..." : _downloadProgress >= 1 ? "Levels ready" : "Loading...";
        // The icons' pictures are taken by then, or given up on a little later.
        if (_leaving || _elapsed < SHOW_TIME || (IconBakery.PendingCount > 0 && _elapsed < SHOW_TIME + 1.5f)) return;
        _leaving = true;
        MySceneManager.Instance?.ChangeScene(EScene.GAME_SURVIAL);
    }

    protected override void OnDestroy()
    {
        // The callback refers to this controller, so it is dropped when the controller goes.
        downloadChallengeProgress = null;
        base.OnDestroy();
    }
}
