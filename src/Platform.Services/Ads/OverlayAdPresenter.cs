/*
 * Draws house ads out of the game's own UI objects: a banner strip that is built once and then
 * toggled, and a full-screen overlay built afresh for each ad. ShowFullScreen creates a root
 * object and hands over to AdOverlay.Begin, which stops the game clock, takes the back key and
 * builds the card. From then on Update counts unscaled time until the close button appears. Close,
 * Skip and the back key all end in Finish, which gives back the clock and the key, destroys the
 * overlay and reports the outcome. AdUi makes the panels, labels and buttons for both kinds of ad.
 */
using System.Numerics;

namespace Clobbix.Platform.Services;

/// <summary>
/// House ads in the window: a banner strip at the bottom, and full-screen ads on a canvas above
/// everything. An interstitial shows its close control after 2 s; a rewarded ad counts down 5 s,
/// then grants the reward and shows its close control (skipping before that grants nothing).
/// The match clock stops while a full-screen ad is up, as it would when a real ad takes the screen.
/// </summary>
public sealed class OverlayAdPresenter : IAdPresenter
{
    public const float InterstitialCloseDelay = 2f;
    public const float RewardedCountdown = 5f;

    /// <summary>
    /// Null until the first ShowBanner; hiding only deactivates it, so the next show reuses the
    /// same objects.
    /// </summary>
    private GameObject? _bannerRoot;

    public bool BannerVisible => _bannerRoot.Alive() && _bannerRoot.activeSelf;

    public void ShowFullScreen(AdFormat format, Action opened, Action<AdOutcome> closed)
    {
        var root = new GameObject("HouseAd");
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        // Higher than the banner's 9000, so a full-screen ad also covers the strip.
        canvas.sortingOrder = 10000;
        root.AddComponent<RectTransform>().Stretch();
        var overlay = root.AddComponent<AdOverlay>();
        // Begin comes before opened, so the clock is already stopped and the overlay built when
        // the opening is reported.
        overlay.Begin(format, closed);
        opened();
    }

    public void ShowBanner()
    {
        // Builds on first use, and again if the earlier root is no longer alive.
        if (!_bannerRoot.Alive()) _bannerRoot = BuildBanner();
        _bannerRoot.SetActive(true);
    }

    public void HideBanner()
    {
        if (_bannerRoot.Alive()) _bannerRoot.SetActive(false);
    }

    private static GameObject BuildBanner()
    {
        var root = new GameObject("HouseAdBanner");
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 9000;
        root.AddComponent<RectTransform>().Stretch();

        var strip = AdUi.Panel(root.transform, "Strip", new Color(0.13f, 0.15f, 0.22f, 0.96f));
        var rt = strip.GetComponent<RectTransform>()!;
        // Anchored across the whole bottom edge: the zero in sizeDelta adds nothing to the
        // parent's width, and the pivot at y 0 makes the 96 units of height grow upwards.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, 96);
        var badge = AdUi.Panel(strip.transform, "Badge", new Color(1f, 0.78f, 0.2f), 10);
        var brt = badge.GetComponent<RectTransform>()!;
        brt.anchorMin = brt.anchorMax = new Vector2(0, 0.5f);
        brt.pivot = new Vector2(0, 0.5f);
        brt.anchoredPosition = new Vector2(18, 0);
        brt.sizeDelta = new Vector2(64, 40);
        AdUi.Label(badge.transform, "Ad", 24, new Color(0.13f, 0.15f, 0.22f));
        var text = AdUi.Label(strip.transform, "Clobbix Arena: new levels every week!", 28, Color.White);
        var trt = text.GetComponent<RectTransform>()!;
        trt.Stretch();
        // 120 narrower than the strip and shifted 40 right: with a centred pivot that leaves 60 +
        // 40 = 100 free on the left and 60 - 40 = 20 on the right. The badge ends at 18 + 64 = 82,
        // so the text starts clear of it.
        trt.sizeDelta = new Vector2(-120, 0);
        trt.anchoredPosition = new Vector2(40, 0);
        return root;
    }
}

/// <summary>The full-screen house ad itself; counts in real time because the game clock is stopped.</summary>
internal sealed class AdOverlay : Behaviour
{
    private AdFormat _format;
    private Action<AdOutcome>? _closed;
    private float _elapsed;
    private float _savedTimeScale = 1f;
    private Text? _countdown;
    private GameObject? _closeButton;
    private GameObject? _skipButton;
    private bool _done;
    /// <summary>
    /// True between CaptureBack and ReleaseBack, so that one capture is matched by one release.
    /// </summary>
    private bool _holdsBack;
    /// <summary>
    /// The seconds last written to the label; -1 can't equal a real count, which is never below 0,
    /// so the first Refresh always writes.
    /// </summary>
    private int _lastShown = -1;

    public void Begin(AdFormat format, Action<AdOutcome> closed)
    {
        _format = format;
        _closed = closed;
        // Must be read before the clock is zeroed, or Finish would restore 0 and leave the game
        // stopped.
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        // The back key is the ad's while it is up: it must not also close the dialog beneath.
        Input.CaptureBack();
        _holdsBack = true;
        Build();
    }

    private void Build()
    {
        var bg = AdUi.Panel(transform, "Backdrop", new Color(0.08f, 0.09f, 0.14f, 0.97f));
        var bgrt = bg.GetComponent<RectTransform>()!;
        bgrt.Stretch();
        bgrt.bleed = true; // the ad covers the whole window, not only the layout

        var card = AdUi.Panel(transform, "Card", new Color(0.98f, 0.82f, 0.25f), 36);
        var crt = card.GetComponent<RectTransform>()!;
        crt.sizeDelta = new Vector2(560, 620);
        crt.anchoredPosition = new Vector2(0, 60);
        var title = AdUi.Label(card.transform, _format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement", 34, new Color(0.2f, 0.12f, 0.05f));
        var trt = title.GetComponent<RectTransform>()!;
        trt.anchorMin = trt.anchorMax = new Vector2(0.5f, 1);
        trt.pivot = new Vector2(0.5f, 1);
        trt.anchoredPosition = new Vector2(0, -30);
        trt.sizeDelta = new Vector2(500, 50);
        var pitch = AdUi.Label(card.transform, "CLOBBIX\nARENA", 84, Color.White);
        pitch.GetComponent<Text>()!.outlineWidth = 4;
        pitch.GetComponent<Text>()!.outlineColor = new Color(0.55f, 0.25f, 0.05f);
        pitch.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520, 260);
        var sub = AdUi.Label(card.transform, "Strike. Grow. Win.", 32, new Color(0.3f, 0.16f, 0.05f));
        var srt = sub.GetComponent<RectTransform>()!;
        srt.anchoredPosition = new Vector2(0, -200);
        srt.sizeDelta = new Vector2(500, 50);

        var cd = AdUi.Label(transform, "", 36, Color.White);
        var cdrt = cd.GetComponent<RectTransform>()!;
        cdrt.anchoredPosition = new Vector2(0, -360);
        cdrt.sizeDelta = new Vector2(600, 60);
        _countdown = cd.GetComponent<Text>();

        // Close can report Completed unconditionally because it stays hidden until the wait is
        // over; for a rewarded ad that outcome is what earns the reward.
        _closeButton = AdUi.Button(transform, "Close", "Close", new Color(0.2f, 0.75f, 0.35f), () => Finish(AdOutcome.Completed));
        var cbrt = _closeButton.GetComponent<RectTransform>()!;
        cbrt.anchorMin = cbrt.anchorMax = new Vector2(1, 1);
        cbrt.pivot = new Vector2(1, 1);
        cbrt.anchoredPosition = new Vector2(-24, -24);
        cbrt.sizeDelta = new Vector2(170, 80);
        // Refresh and the back key both read this active state as "the wait is over", so it has to
        // start inactive.
        _closeButton.SetActive(false);
        // Keys and the gamepad reach the ad's own buttons only; Close is the one to press once it shows.
        gameObject.AddComponent<FocusScope>().defaultButton = _closeButton.GetComponent<Button>();

        // An interstitial gets no Skip, so _skipButton stays null there and Refresh has to allow
        // for that.
        if (_format == AdFormat.Rewarded)
        {
            _skipButton = AdUi.Button(transform, "Skip", "Skip", new Color(0.45f, 0.47f, 0.55f), () => Finish(AdOutcome.ClosedEarly));
            var sbrt = _skipButton.GetComponent<RectTransform>()!;
            sbrt.anchorMin = sbrt.anchorMax = new Vector2(0, 1);
            sbrt.pivot = new Vector2(0, 1);
            sbrt.anchoredPosition = new Vector2(24, -24);
            sbrt.sizeDelta = new Vector2(150, 70);
        }
        // Fills in the countdown at once instead of leaving it blank until the first Update.
        Refresh();
    }

    protected override void Update()
    {
        if (_done) return;
        // Scaled delta time would stay at 0 while timeScale is 0, and the countdown would never
        // move.
        _elapsed += Time.unscaledDeltaTime;
        Refresh();
        // Back does what the visible button would do. Running after Refresh, it counts as
        // Completed on the very frame the wait ends.
        if (Input.BackKeyDown) Finish(_closeButton!.activeSelf ? AdOutcome.Completed : AdOutcome.ClosedEarly);
    }

    protected override void OnDestroy()
    {
        // Covers an overlay destroyed without going through Finish; after Finish the flag is
        // already down and this does nothing.
        LetGoOfBack();
        base.OnDestroy();
    }

    private void LetGoOfBack()
    {
        if (!_holdsBack) return;
        _holdsBack = false;
        Input.ReleaseBack();
    }

    private void Refresh()
    {
        float wait = _format == AdFormat.Rewarded ? OverlayAdPresenter.RewardedCountdown : OverlayAdPresenter.InterstitialCloseDelay;
        bool canClose = _elapsed >= wait;
        if (canClose && !_closeButton!.activeSelf)
        {
            _closeButton.SetActive(true);
            _skipButton?.SetActive(false);
        }
        // Rounds up so that 0 appears only once the ad can be closed: with a wait of 5, 3.2 s
        // elapsed leaves 1.8 and shows 2. Max keeps the count at 0 afterwards.
        int left = (int)MathF.Ceiling(MathF.Max(0, wait - _elapsed));
        // The text is rebuilt only when the whole second changes, not on each frame.
        if (left == _lastShown) return;
        _lastShown = left;
        if (_format == AdFormat.Rewarded)
            _countdown!.text = left > 0 ? $"Reward in {left} s" : "Reward earned!";
        else
            _countdown!.text = left > 0 ? $"You can close this in {left} s" : "";
    }

    private void Finish(AdOutcome outcome)
    {
        // Lets only the first ending count, so the callback can't run twice and pay a reward
        // twice.
        if (_done) return;
        _done = true;
        Time.timeScale = _savedTimeScale;
        LetGoOfBack();
        Destroy(gameObject);
        // Called last, so the handler finds the clock and the back key already given back.
        _closed?.Invoke(outcome);
    }
}

/// <summary>The few UI pieces the house ads are made of.</summary>
internal static class AdUi
{
    /// <summary>
    /// Leaves the size and anchors to the caller, which sets them through the RectTransform.
    /// </summary>
    public static GameObject Panel(Transform parent, string name, Color color, float radius = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return go;
    }

    public static GameObject Label(Transform parent, string text, int size, Color color)
    {
        var go = new GameObject("Text", parent);
        var rt = go.AddComponent<RectTransform>();
        // A default box whose height follows the font: size 32 gives 51.2. Callers resize or
        // stretch it where the text needs more room.
        rt.sizeDelta = new Vector2(400, size * 1.6f);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return go;
    }

    public static GameObject Button(Transform parent, string name, string label, Color color, Action onClick)
    {
        var go = Panel(parent, name, color, 24);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var l = Label(go.transform, label, 32, Color.White);
        // The label fills the button, so it follows whatever size the caller sets later.
        l.GetComponent<RectTransform>()!.Stretch();
        return go;
    }
}
