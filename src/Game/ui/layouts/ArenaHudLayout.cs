/*
 * Builds the arena's screen-space interface in code and wires the created elements into the fields
 * of the view components. Build runs once per controller: it makes the canvas, calls one builder
 * per view, stores the results on the controller and then connects the parts that need each other.
 * The builders only create, place and link elements; showing a view later means activating its
 * root, since the views other than the common overlay are built inactive here or by RoomHudLayout.
 * Pulse, at the end, is a small per-frame behaviour that the ready screen uses for its hint.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The arena's screen layer "MainCanvas" with its views: in-game overlay, ready screen, result
/// screens and the common overlay on top. Dialogs are added above them when they open.
/// </summary>
public static class ArenaHudLayout
{
    /// <summary>From the layout's top to the lower edge of the enemy bar, with a little air.</summary>
    public const float TOP_BAR_ROOM = 186f;
    /// <summary>
    /// Used both for the strip's height and for the room the off-screen arrows leave at the bottom,
    /// so the two stay equal when it changes.
    /// </summary>
    public const float BANNER_HEIGHT = 100f;

    /// <summary>
    /// The order of the calls matters. Views become siblings in the order they are built, which
    /// puts the common overlay after the others, and the later steps read fields that earlier ones
    /// have set: the arrows need viewBanner, the focus link needs viewReady and viewCommon.
    /// </summary>
    public static GameObject Build(SurvialController controller)
    {
        var canvas = UiKit.Canvas("MainCanvas", 10);
        var root = canvas.transform;
        controller.viewInGame = BuildInGame(root);
        controller.viewReady = BuildReady(root);
        controller.viewGameWin = BuildWin(root);
        controller.viewGameOver = BuildGameOver(root);
        controller.viewRoundEnd = RoomHudLayout.BuildRoundEnd(root);
        controller.viewBanner = BuildBannerSpace(root);
        // The arrow view is not built here but may already be on the controller; without one, the
        // margins are simply not set.
        if (controller.viewRada != null)
        {
            // Off-screen arrows keep clear of the top bar (down to the enemy bar's lower edge) and the banner.
            controller.viewRada.topRoom = TOP_BAR_ROOM;
            controller.viewRada.bottomRoom = BANNER_HEIGHT;
            controller.viewRada.bottomStrip = controller.viewBanner;
        }
        controller.viewCommon = BuildCommon(root, canvas);
        // The settings button of the common overlay belongs to the ready screen's keyboard and gamepad order.
        controller.viewReady.GetComponent<FocusScope>()!.alsoIncludes.Add(controller.viewCommon.gameObject);
        // Only fills an empty slot, so a handler assigned before Build is kept and the dialog is
        // just the default.
        controller.showWeaponOffer ??= (offer, done) => new DialogSelectWeapon(offer, done).Show();
        return canvas;
    }

    /// <summary>
    /// Makes a full-size view root and sets its active state before the caller adds children, so a
    /// hidden view is filled while it is inactive.
    /// </summary>
    private static GameObject View(Transform parent, string name, bool active)
    {
        var go = UiKit.Fill(parent, name);
        go.SetActive(active);
        return go;
    }

    // ---------------- in-game ----------------

    private static readonly (string text, string color)[] Cheers =
    [
        ("GOOD!", "#7CFF6B"), ("GREAT!", "#4FD1FF"), ("PERFECT!", "#FFD23F"),
        ("DOUBLE KILL!", "#FF9F1C"), ("MULTI KILL!", "#FF5A5F"), ("ULTRA KILL!", "#C77DFF"),
    ];

    /// <summary>
    /// Builds the overlay for the running match: enemy bar, move tip, cheers and the room HUD. The
    /// view is created hidden, and the references assigned along the way are what ViewInGame works
    /// with.
    /// </summary>
    private static ViewInGame BuildInGame(Transform parent)
    {
        var go = View(parent, "ViewInGame", false);
        var view = go.AddComponent<ViewInGame>();

        // Slim, and see-through only while a bot stands under it (see HudSeeThrough).
        var panel = UiKit.Panel(go.transform, "Enemies", UiTheme.Pill, new Vector2(340, 56), new Vector2(0, -150), 28, UiKit.Top);
        panel.raycastTarget = false;
        var enemiesSeeThrough = go.AddComponent<HudSeeThrough>();
        // The component sits on the view but its group sits on the enemy panel, so a change of the
        // group's alpha touches the bar and leaves the tip and cheers alone.
        enemiesSeeThrough.group = panel.gameObject.AddComponent<CanvasGroup>();
        // The panel's centre is 150 below the top and it is 56 high, so its lower edge lies at 150
        // + 28 = 178, just inside this value. The half width is half of the panel's 340. Moving or
        // resizing the panel means changing both, and TOP_BAR_ROOM as well.
        enemiesSeeThrough.topRoom = 180f;
        enemiesSeeThrough.halfWidth = 170f;
        UiKit.Icon(panel.transform, "Skull", Icons.Skull, new Vector2(42, 42), new Vector2(-134, 0));
        var barBack = UiKit.Panel(panel.transform, "Bar", new Color(0, 0, 0, 0.35f), new Vector2(200, 22), new Vector2(0, 0), 11);
        barBack.raycastTarget = false;
        var bar = UiKit.Panel(barBack.transform, "Fill", Color.Hex("#FF5A5F"), new Vector2(200, 22), Vector2.Zero, 11);
        // A filled image shows part of itself according to fillAmount, so progress is set as a
        // fraction and the 200-unit width stays fixed.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;
        view.progressNumEnemy = bar;
        // The bar ends at x = 100 and this 64-wide label, centred on 132, starts there too, so a
        // wider label would run into the bar.
        view.textNumEnemy = UiKit.Title(panel.transform, "Count", "0", 34, new Vector2(64, 50), new Vector2(132, 0));

        var tip = UiKit.Node(go.transform, "MoveTip", new Vector2(620, 150), new Vector2(0, 330), UiKit.Bottom);
        UiKit.Icon(tip.transform, "Hand", Icons.Arrow, new Vector2(70, 70), new Vector2(0, 52), Color.White);
        UiKit.Title(tip.transform, "Text", "Drag to move - release to strike!", 36, new Vector2(620, 60), new Vector2(0, -20));
        view.moveTip = tip;

        var cheers = new GameObject[Cheers.Length];
        for (int i = 0; i < Cheers.Length; i++)
        {
            // The cheers share one spot and differ in text and colour, so two active at once would
            // overlap. They are built here and hidden, to be switched on when needed.
            var t = UiKit.Label(go.transform, "Cheer" + i, Cheers[i].text, 84, Color.Hex(Cheers[i].color), new Vector2(680, 120), new Vector2(0, 300),
                TextAnchor.MiddleCenter, 6);
            t.outlineColor = new Color(0.1f, 0.08f, 0.2f, 0.9f);
            t.gameObject.SetActive(false);
            cheers[i] = t.gameObject;
        }
        view.cheerObs = cheers;
        view.roomHud = RoomHudLayout.BuildHud(go.transform);
        // Runs parallel to Cheers: index 0 is "GOOD!" with KILL_GOOD, index 3 "DOUBLE KILL!" with
        // KILL_DOUBLE. Adding or reordering a cheer must be done in both lists, or captions and
        // sounds no longer match.
        view.cheerSounds = [ESound.KILL_GOOD, ESound.KILL_GREAT, ESound.KILL_PERFECT, ESound.KILL_DOUBLE, ESound.KILL_MULTI, ESound.KILL_ULTRA];
        return view;
    }

    // ---------------- ready ----------------

    private static ViewReady BuildReady(Transform parent)
    {
        var go = View(parent, "ViewReady", false);
        // The animation below fades this group, which covers the tap area and the content
        // together.
        var group = go.AddComponent<CanvasGroup>();
        var view = go.AddComponent<ViewReady>();

        // The whole screen starts the match; the side buttons sit on top of it.
        var tap = UiKit.Fill(go.transform, "BtnTapToPlay");
        tap.GetComponent<RectTransform>()!.bleed = true;
        var tapImg = tap.AddComponent<Image>();
        // The image is invisible but keeps its raycast setting, unlike the decorative images where
        // it is switched off, so it can still receive the tap.
        tapImg.color = Color.Clear;
        view.btnTapToPlay = tap.AddComponent<Button>();

        // A separate layer from the tap area, because the show and hide clips scale it. The tap
        // area keeps covering the whole window while the content grows or shrinks.
        var content = UiKit.Fill(go.transform, "Content");
        var hint = UiKit.Node(content.transform, "TapHint", new Vector2(600, 100), new Vector2(0, 130), UiKit.Bottom);
        view.btnTapToPlay.focusFrame = hint; // the ring frames the caption, not the whole screen
        DialogParts.FocusFirst(go, view.btnTapToPlay);
        UiKit.Title(hint.transform, "Text", "TAP TO PLAY", 68, new Vector2(600, 100), Vector2.Zero);

        view.btnShop = SideButton(content.transform, "BtnShop", "SHOP", Icons.Coin, ButtonStyle.Orange, new Vector2(92, 120), UiKit.Left);
        view.btnSkin = SideButton(content.transform, "BtnSkin", "SKINS", Icons.Star, ButtonStyle.Purple, new Vector2(92, -60), UiKit.Left);
        view.btnBonus = SideButton(content.transform, "BtnBonus", "BONUS", Icons.Gift, ButtonStyle.Green, new Vector2(-92, 120), UiKit.Right);
        // The rank button's place holds "Play online": a room of real players on a room server.
        view.btnRank = SideButton(content.transform, "BtnRank", "ONLINE", Icons.Trophy, ButtonStyle.Blue, new Vector2(-92, -60), UiKit.Right);
        BuildDownloadBar(content.transform, view);
        // The button reaches 68 units from its centre, and the dot, centred at 52 with a radius of
        // 20, reaches 72, so it pokes slightly over the upper right corner.
        var dot = UiKit.Icon(view.btnBonus.transform, "Warning", Icons.Dot, new Vector2(40, 40), new Vector2(52, 52));
        view.warningBonus = dot.gameObject;
        dot.gameObject.SetActive(false);

        var anim = go.AddComponent<Animator>();
        anim.crossFade = 0;
        var ct = content.transform;
        // The fade is done after 0.2 s while the scale runs for the full 0.35 s. The content
        // starts at 0.85, and OutBack carries it a little past 1 before it settles there.
        anim.AddState("ShowViewReady", new ProceduralClip(0.35f, false, (a, t, w) =>
        {
            float k = Easing.Apply(Ease.OutBack, t / 0.35f);
            group.alpha = MathX.Clamp01(t / 0.2f);
            ct.localScale = new Vector3(0.85f + 0.15f * k, 0.85f + 0.15f * k, 1);
        }));
        // Fades out while growing by a tenth: at 0.125 s, k is 0.5, alpha 0.5 and scale 1.05. The
        // content is left at 1.1 and transparent, which the first frames of the show clip
        // overwrite.
        anim.AddState("HideViewReady", new ProceduralClip(0.25f, false, (a, t, w) =>
        {
            float k = MathX.Clamp01(t / 0.25f);
            group.alpha = 1 - k;
            ct.localScale = new Vector3(1 + 0.1f * k, 1 + 0.1f * k, 1);
        }));
        view.animator = anim;
        // The pulse scales the hint and the clips scale its parent, the content, so the two
        // multiply instead of overwriting each other's scale.
        go.AddComponent<Pulse>().target = hint.transform;
        return view;
    }

    /// <summary>A slim progress bar with a caption above the tap hint, shown only while levels download.</summary>
    private static void BuildDownloadBar(Transform parent, ViewReady view)
    {
        var bar = UiKit.Node(parent, "DownloadBar", new Vector2(420, 60), new Vector2(0, 150), UiKit.Bottom);
        var caption = UiKit.Label(bar.transform, "Text", "Downloading levels...", UiTheme.SmallSize, Color.White, new Vector2(420, 34), new Vector2(0, 14),
            TextAnchor.MiddleCenter, 2);
        caption.raycastTarget = false;
        var back = UiKit.Panel(bar.transform, "Back", new Color(0, 0, 0, 0.4f), new Vector2(360, 14), new Vector2(0, -16), 7);
        back.raycastTarget = false;
        var fill = UiKit.Panel(back.transform, "Fill", Color.Hex("#4ECDC4"), new Vector2(360, 14), Vector2.Zero, 7);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Starts empty, since a filled image would otherwise show a complete bar before the first
        // progress value arrives.
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        view.downloadBar = bar;
        view.downloadFill = fill;
        bar.SetActive(false);
    }

    /// <summary>
    /// The position is measured from the anchored screen edge to the button's centre: x = 92 with a
    /// half width of 68 leaves 24 units of margin, and buttons on the right need a negative x. The
    /// caption is placed so that its box starts where the icon's ends, 24 units below the centre.
    /// </summary>
    private static Button SideButton(Transform parent, string name, string caption, Sprite icon, ButtonStyle style, Vector2 pos, Vector2 anchor)
    {
        var (face, edge, _) = ButtonStyles.Colors(style);
        var go = UiKit.Node(parent, name, new Vector2(136, 136), pos, anchor, UiKit.Center);
        var img = go.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = 34;
        img.shadowOffset = new Vector2(0, -8);
        img.shadowColor = edge;
        var b = go.AddComponent<Button>();
        UiKit.Icon(go.transform, "Icon", icon, new Vector2(76, 76), new Vector2(0, 14));
        var t = UiKit.Label(go.transform, "Text", caption, 28, Color.White, new Vector2(130, 40), new Vector2(0, -44), TextAnchor.MiddleCenter, 2);
        // Replaces the theme's outline that UiKit.Label has just set, so it has to come after that
        // call.
        t.outlineColor = edge.Scaled(0.7f);
        go.AddComponent<BaseButton>();
        return b;
    }

    // ---------------- win ----------------

    private static ViewWin BuildWin(Transform parent)
    {
        var go = View(parent, "ViewWin", false);
        var view = go.AddComponent<ViewWin>();
        var dim = UiKit.Fill(go.transform, "Dim").AddComponent<Image>();
        dim.GetComponent<RectTransform>()!.bleed = true;
        dim.color = UiTheme.Backdrop;

        var title = UiKit.Node(go.transform, "Title", new Vector2(640, 260), new Vector2(0, 340));
        // Filled by position from left to right: i = -1, 0, 1 goes to index 0, 1, 2. The middle
        // star is larger and sits 30 units higher than its neighbours.
        var stars = new GameObject[3];
        for (int i = -1; i <= 1; i++)
            stars[i + 1] = UiKit.Icon(title.transform, "Star" + i, Icons.Star, new Vector2(i == 0 ? 150 : 110, i == 0 ? 150 : 110), new Vector2(i * 150, i == 0 ? 80 : 50)).gameObject;
        // Left, right, then the big one in the middle.
        view.stars = [stars[0], stars[2], stars[1]];
        UiKit.Label(title.transform, "Text", "VICTORY!", 96, Color.Hex("#FFD23F"), new Vector2(640, 120), new Vector2(0, -50), TextAnchor.MiddleCenter, 7)
            .outlineColor = Color.Hex("#8A3B00");
        view.textLevelComplete = UiKit.Label(title.transform, "Level", "Level 1 complete", 38, Color.White, new Vector2(600, 50), new Vector2(0, -122),
            TextAnchor.MiddleCenter, 4);
        view.textLevelComplete.outlineColor = Color.Hex("#5A2A00");
        view.title = title;
        // Created after the dim and the headline but before the card and buttons, so its place
        // among the siblings is between them. The pieces start inactive, so nothing flies until
        // Burst is called.
        view.confetti = UiConfetti.Create(go.transform);

        // The winner poses in the middle of the screen, between the headline and the card: nothing covers it.
        var card = UiKit.Panel(go.transform, "Card", UiTheme.Panel, new Vector2(520, 170), new Vector2(0, -150), 40);
        card.shadowOffset = new Vector2(0, -10);
        card.shadowColor = new Color(0, 0, 0, 0.25f);
        UiKit.Label(card.transform, "Caption", "Coins collected", UiTheme.BodySize, UiTheme.TextDark, new Vector2(480, 50), new Vector2(0, 44));
        // The coin and the amount read as one group near the middle, with a gap between them for one to three digits.
        UiKit.Icon(card.transform, "Coin", Icons.Coin, new Vector2(84, 84), new Vector2(-50, -24));
        // Left-aligned, so extra digits grow to the right and the gap to the coin stays put. The
        // coin's right edge is at -8 and this box starts at 112 - 100 = 12, which gives 20 units
        // between them.
        view.textCoinCollect = UiKit.Label(card.transform, "Amount", "0", 72, Color.Hex("#E09A12"), new Vector2(200, 90), new Vector2(112, -24),
            TextAnchor.MiddleLeft);

        view.btnReward = UiKit.Button(go.transform, "BtnReward", "+0", ButtonStyle.Green, new Vector2(460, 120), new Vector2(0, -320), out var rewardText,
            fontSize: 56, icon: Icons.Video);
        // The caption "+0" is only the starting text; the label is kept so that the view can write
        // the real bonus into it.
        view.textCoinRewad = rewardText;
        UiKit.Label(go.transform, "RewardHint", "Watch a video for the bonus", UiTheme.SmallSize, Color.White, new Vector2(500, 40), new Vector2(0, -410),
            TextAnchor.MiddleCenter, 2);
        view.btnCollect = UiKit.Button(go.transform, "BtnCollect", "NEXT", ButtonStyle.Orange, new Vector2(320, 100), new Vector2(0, -490));
        // The first focus goes to NEXT and not to the video button, although that one stands
        // higher on the screen.
        DialogParts.FocusFirst(go, view.btnCollect);
        return view;
    }

    // ---------------- game over ----------------

    private static ViewGameOver BuildGameOver(Transform parent)
    {
        var go = View(parent, "ViewGameOver", false);
        var view = go.AddComponent<ViewGameOver>();
        var dim = UiKit.Fill(go.transform, "Dim").AddComponent<Image>();
        dim.GetComponent<RectTransform>()!.bleed = true;
        dim.color = new Color(0.12f, 0.02f, 0.05f, 0.66f);

        var title = UiKit.Node(go.transform, "Title", new Vector2(640, 260), new Vector2(0, 300));
        UiKit.Icon(title.transform, "Skull", Icons.Skull, new Vector2(150, 150), new Vector2(0, 70));
        UiKit.Label(title.transform, "Text", "KNOCKED OUT!", 84, Color.Hex("#FF5A5F"), new Vector2(660, 110), new Vector2(0, -70), TextAnchor.MiddleCenter, 7)
            .outlineColor = Color.Hex("#3B0A12");
        view.title = title;
        // Who did it, on a card between the character (it stays in the middle, where it fell) and the buttons.
        var card = UiKit.Panel(go.transform, "KnockedOutBy", new Color(0.1f, 0.03f, 0.07f, 0.85f), new Vector2(600, 92), new Vector2(0, -205), 26);
        UiKit.Label(card.transform, "Caption", "knocked out by", 26, Color.Hex("#FFB3B5"), new Vector2(560, 34), new Vector2(0, 22), TextAnchor.MiddleCenter);
        // Starts empty because the name is known only once a knockout has happened. It must be set
        // before the card makes sense to the player.
        view.killerText = UiKit.Label(card.transform, "Killer", "", 36, Color.White, new Vector2(580, 46), new Vector2(0, -16), TextAnchor.MiddleCenter, 4);
        view.killerText.outlineColor = Color.Hex("#3B0A12");

        // The buttons sit below the character, never over it.
        view.btnRevive = UiKit.Button(go.transform, "BtnRevive", "REVIVE", ButtonStyle.Green, new Vector2(440, 130), new Vector2(0, -330), out _,
            fontSize: 52, icon: Icons.Video);
        // Occupies the same rectangle as btnRevive and differs only in name and icon, so just one
        // of the two should be active. That choice is not made here; both leave this method
        // active.
        view.btnFreeRevive = UiKit.Button(go.transform, "BtnFreeRevive", "REVIVE", ButtonStyle.Green, new Vector2(440, 130), new Vector2(0, -330), out _,
            fontSize: 52, icon: Icons.Heart);
        view.btnNothank = UiKit.Button(go.transform, "BtnNothank", "No, thanks", ButtonStyle.White, new Vector2(300, 90), new Vector2(0, -490), out _,
            fontSize: 34);
        DialogParts.FocusFirst(go, view.btnRevive);
        return view;
    }

    // ---------------- banner space and common overlay ----------------

    private static GameObject BuildBannerSpace(Transform parent)
    {
        var strip = UiKit.Node(parent, "ViewBanner", new Vector2(0, BANNER_HEIGHT), Vector2.Zero, UiKit.Bottom);
        var rt = strip.GetComponent<RectTransform>()!;
        // Node anchors to a single point, so the anchors are spread here over the parent's width.
        // The width of 0 passed above then means "no wider or narrower than the parent", and the
        // height stays BANNER_HEIGHT.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // With the bottom edge as pivot and a position of zero, the strip stands on the lower
        // screen edge; a centred pivot would push 50 of its 100 units below it.
        rt.pivot = new Vector2(0.5f, 0);
        var img = strip.AddComponent<Image>();
        img.color = new Color(0.1f, 0.11f, 0.2f, 0.85f);
        img.raycastTarget = false;
        strip.SetActive(false);
        return strip;
    }

    /// <summary>
    /// Builds the overlay that is active from the start: settings button, level badge, coin counter
    /// and the hidden developer panel. It takes the canvas object itself because the view keeps a
    /// reference to it as parentView.
    /// </summary>
    private static ViewCommon BuildCommon(Transform parent, GameObject canvas)
    {
        var go = View(parent, "ViewCommon", true);
        var view = go.AddComponent<ViewCommon>();
        view.parentView = canvas;

        view.btnSetting = UiKit.RoundButton(go.transform, "BtnSetting", Icons.Gear, ButtonStyle.Blue, 92, new Vector2(72, -72), UiKit.TopLeft);
        var level = UiKit.Panel(go.transform, "LevelBadge", UiTheme.Header, new Vector2(220, 80), new Vector2(0, -72), 40, UiKit.Top);
        level.shadowOffset = new Vector2(0, -6);
        level.shadowColor = UiTheme.HeaderEdge;
        // Three taps on the level badge open the developer panel.
        view.btnTest = level.gameObject.AddComponent<Button>();
        view.btnTest.navigable = false; // the level badge is a hidden tap target, not a menu entry
        view.textLevel = UiKit.Title(level.transform, "Text", "Level 1", 40, new Vector2(206, 70), new Vector2(0, 2));
        view.textCoin = UiKit.CoinCounter(go.transform, "Coins", new Vector2(-122, -72), UiKit.TopRight, 200);
        // The badge and the counter let the arena show through while a bot stands under them.
        var seeThrough = go.AddComponent<HudSeeThrough>();
        seeThrough.topRoom = 110f;
        // The badge and counter were created directly under the view and are moved into this group
        // below. The settings button stays outside, so it does not fade with them.
        seeThrough.group = UiKit.Fill(go.transform, "TopBar").AddComponent<CanvasGroup>();
        seeThrough.group.blocksRaycasts = true;
        // Passing false keeps the local placement. The group fills the same area as the old
        // parent, so the anchors give the same spot as before.
        level.transform.SetParent(seeThrough.group.transform, false);
        // textCoin is only the amount label. Its parent is the pill, which also carries the coin
        // icon, so the pill has to be moved to keep the counter whole.
        view.textCoin.transform.parent!.SetParent(seeThrough.group.transform, false);

        view.viewTest = BuildTestPanel(go.transform, view);
        view.viewTest.SetActive(false);
        return view;
    }

    /// <summary>
    /// Creates a grid of developer buttons and stores each one in its own field of the view.
    /// </summary>
    private static GameObject BuildTestPanel(Transform parent, ViewCommon view)
    {
        var panel = UiKit.Panel(parent, "ViewTest", new Color(0.08f, 0.09f, 0.16f, 0.92f), new Vector2(660, 600), new Vector2(0, -60), 30);
        UiKit.Label(panel.transform, "Title", "Developer", 36, Color.Hex("#FFD23F"), new Vector2(600, 50), new Vector2(0, 265));
        // Pairs each caption with a setter for the matching field, so one loop can build and
        // assign them. The order decides only the place in the grid, so entries can be moved
        // without touching the wiring.
        var items = new (string caption, Action<Button> assign)[]
        {
            ("Reset all", b => view.btnResetAll = b), ("Music", b => view.btnMusic = b), ("Free ads", b => view.btnFreeAds = b),
            ("Level -1", b => view.btnPrevLevel = b), ("Level +1", b => view.btnNextLevel = b), ("Hide UI", b => view.btnHideView = b),
            ("Level -10", b => view.btnPrev10Level = b), ("Level +10", b => view.btnNext10Level = b), ("Next skin", b => view.btnNextChar = b),
            ("Weapon -", b => view.btnPrevWeapon = b), ("Weapon +", b => view.btnNextWeapon = b), ("Banner", b => view.btnBanner = b),
            ("Zoom in", b => view.btnZoomIn = b), ("Zoom out", b => view.btnZoomOut = b), ("Interstitial", b => view.btnInterstitial = b),
            ("Rewarded", b => view.btnRewarded = b),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Three per row, filled from left to right and then downwards: index 7, "Level +10",
            // gets column 1 and row 2, so x = 0 and y = 180 - 184 = -4.
            int col = i % 3, row = i / 3;
            var b = UiKit.Button(panel.transform, "Btn" + items[i].caption.Replace(" ", ""), items[i].caption, ButtonStyle.Blue,
                new Vector2(196, 76), new Vector2(-208 + col * 208, 180 - row * 92), out _, fontSize: 28);
            items[i].assign(b);
        }
        return panel.gameObject;
    }
}

/// <summary>A gentle breathing scale, to draw the eye (the tap-to-play hint).</summary>
public sealed class Pulse : Behaviour
{
    public Transform? target;
    /// <summary>
    /// Share of the size added and taken away at the extremes: 0.06 swings the scale between 0.94
    /// and 1.06.
    /// </summary>
    public float amount = 0.06f;
    /// <summary>
    /// Radians per second, not cycles: 3.2 gives one full breath in about 1.96 s.
    /// </summary>
    public float speed = 3.2f;
    private float _t;

    protected override void Update()
    {
        if (target == null) return;
        // Unscaled time keeps the hint breathing when the game's time scale is changed. The third
        // argument is the length of one sine cycle; a speed of 0 passes 0 instead of dividing by
        // it, and the sine below then stays 0 and the scale 1.
        _t = MathX.AdvancePhase(_t, Time.unscaledDeltaTime, speed != 0 ? MathF.Tau / MathF.Abs(speed) : 0);
        float s = 1 + MathF.Sin(_t * speed) * amount;
        target.localScale = new Vector3(s, s, 1);
    }
}
