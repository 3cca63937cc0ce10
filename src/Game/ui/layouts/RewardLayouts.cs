/*
 * Builds the reward dialog and the weapon offer and registers each under its own view type.
 * BuildGetReward places a coin icon and a live 3D preview on the same spot, so the view can show
 * whichever fits the prize. The preview's stage callback sets up a character and one holder per
 * weapon type, and each holder builds its model only when its build delegate runs.
 * BuildSelectWeapon offers two weapons as cards made by Card, with icon and name left blank for
 * the view to fill.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The reward confirmation and the weapon offer.</summary>
public static class RewardLayouts
{
    public static void Register()
    {
        UILayouts.Register<GetRewardPrefab>(BuildGetReward);
        UILayouts.Register<DialogSelectWeaponPrefab>(BuildSelectWeapon);
    }

    /// <summary>Height of the prize's centre in the reward panel: above the amount and name, or alone in the middle.</summary>
    public const float PRIZE_Y = 90, PRIZE_Y_ALONE = 30;

    public static GameObject BuildGetReward()
    {
        var view = DialogParts.Root<GetRewardPrefab>("GetRewardPrefab", out var root);
        var size = new Vector2(580, 700);
        var panel = UiKit.DialogFrame(root.transform, "REWARD!", size, new Vector2(0, 40), out _);
        // The glow, the coin and the preview are all children of this node, so moving it moves
        // them together. Both heights are copied to the view, which makes the drop from 90 to 30
        // without knowing this layout.
        view.dialog = panel;
        // The prize (glow, coin or live model) moves down to the middle when no amount or name shows under it.
        var prize = UiKit.Node(panel.transform, "Prize", new Vector2(340, 340), new Vector2(0, PRIZE_Y));
        view.prize = prize.GetComponent<RectTransform>();
        view.prizeY = PRIZE_Y;
        view.prizeYAlone = PRIZE_Y_ALONE;
        DialogParts.Glow(prize.transform, "Glow", 340, Vector2.Zero, Color.Hex("#FFF1B8"));
        view.iconCoin = UiKit.Icon(prize.transform, "IconCoin", Icons.Coin, new Vector2(220, 220), Vector2.Zero);
        // The callback sets characterBody and weaponBody on the view, so both depend on the stage
        // having been built.
        var raw = LivePreview.Create(prize.transform, root.transform, "reward", new Vector2(320, 320), Vector2.Zero, stage =>
        {
            var body = CharacterModels.PreviewBody(stage);
            body.transform.localRotation = MathX.Euler(0, 180, 0); // face the camera
            body.gameObject.AddComponent<Turntable>();
            view.characterBody = body;
            // The weapon stands where the character would, as large as the frame allows.
            float h = CharacterArt.Height * CharacterModels.MODEL_SCALE;
            var wGo = new GameObject("WeaponBody", stage);
            wGo.transform.localPosition = new Vector3(0, h / 2, 0);
            var spin = new GameObject("Spin", wGo.transform);
            spin.AddComponent<Turntable>().swing = 25;
            var wb = spin.AddComponent<SurvialWeaponBody>();
            // Items are added in enum order, so listWeapon[i] is the weapon whose WeaponDataType
            // value is i. Keep it that way for lookups by type.
            for (int w = 0; w < (int)WeaponDataType.NUM; w++)
            {
                var item = new GameObject("Weapon_" + (WeaponDataType)w, spin.transform).AddComponent<SurvialWeaponItem>();
                // The lambda needs its own copy: a for loop has a single w for all its turns, so
                // every delegate would otherwise see its final value, NUM.
                int type = w;
                item.build = x =>
                {
                    var rot = ModelStages.WeaponPose(type, out var centre, out float extent);
                    // Scales each weapon to 0.8 of the character's height, whatever its own size:
                    // an extent of 2 gives k = 0.4 * h, and 2 * k is 0.8 * h again. The floor of
                    // 0.05 avoids dividing by zero and caps k at 16 * h.
                    float k = h * 0.8f / MathF.Max(extent, 0.05f);
                    var model = WeaponArt.Create(type, x.transform, k);
                    model.transform.localRotation = rot;
                    // Brings the weapon's centre onto the spin axis. The model is k times larger,
                    // so the offset is scaled too; it applies after the rotation, so centre has to
                    // be measured in the turned pose.
                    model.transform.localPosition = -centre * k;
                    model.SetLayerRecursively(ModelStages.PREVIEW);
                };
                // Each holder starts hidden, so no weapon shows until one is switched on.
                item.gameObject.SetActive(false);
                wb.listWeapon.Add(item);
            }
            view.weaponBody = wb;
            // The camera is framed for the character; weapons fit the same frame because their
            // size comes from h.
            ModelStages.FrameCharacter(stage, CharacterModels.MODEL_SCALE);
        }, out _);
        view.modelView = raw.gameObject;
        view.textNum = UiKit.Label(panel.transform, "TextNum", "+0", 72, Color.Hex("#FFB300"), new Vector2(520, 80), new Vector2(0, -118), TextAnchor.MiddleCenter, 4);
        view.textNum.outlineColor = Color.Hex("#8A4B00");
        // The amount and the name sit between the prize and the button, clear of both.
        view.textContent = UiKit.Label(panel.transform, "TextContent", "", 38, UiTheme.TextDark, new Vector2(520, 50), new Vector2(0, -186));
        view.btnClose = UiKit.Button(panel.transform, "BtnClose", "GREAT!", ButtonStyle.Green, new Vector2(300, 96), new Vector2(0, -282));
        DialogParts.FocusFirst(root, view.btnClose);
        return root;
    }

    public static GameObject BuildSelectWeapon()
    {
        var view = DialogParts.Root<DialogSelectWeaponPrefab>("DialogSelectWeaponPrefab", out var root);
        var size = new Vector2(660, 760);
        var panel = UiKit.DialogFrame(root.transform, "TRY A WEAPON!", size, new Vector2(0, 40), out _);
        view.dialog = panel;
        UiKit.Label(panel.transform, "Hint", "Watch a video and fight with it this level", 30, UiTheme.TextDark, new Vector2(600, 50), new Vector2(0, 270));
        view.listWeapon = ItemIcons.Weapons();
        // Cards are 270 wide and centred 150 either side of the middle, which leaves 30 between
        // them.
        view.btnSelect1 = Card(panel.transform, "BtnSelect1", new Vector2(-150, 20), out view.imgIcon1, out view.textName1);
        view.btnSelect2 = Card(panel.transform, "BtnSelect2", new Vector2(150, 20), out view.imgIcon2, out view.textName2);
        view.btnNoThank = UiKit.Button(panel.transform, "BtnNoThank", "No, thanks", ButtonStyle.White, new Vector2(300, 90), new Vector2(0, -300), out _, fontSize: 34);
        DialogParts.FocusFirst(root, view.btnSelect1);
        return root;
    }

    private static Button Card(Transform parent, string name, Vector2 pos, out Image icon, out Text label)
    {
        var go = UiKit.Node(parent, name, new Vector2(270, 400), pos);
        var bg = go.AddComponent<Image>();
        bg.color = Color.Hex("#EEF3FF");
        bg.cornerRadius = 30;
        bg.outlineWidth = 4;
        bg.outlineColor = Color.Hex("#C9D6F5");
        bg.shadowOffset = new Vector2(0, -8);
        bg.shadowColor = new Color(0, 0, 0, 0.15f);
        var b = go.AddComponent<Button>();
        icon = UiKit.Icon(go.transform, "Icon", null, new Vector2(210, 210), new Vector2(0, 60));
        label = UiKit.Label(go.transform, "Name", "", 34, UiTheme.TextDark, new Vector2(250, 50), new Vector2(0, -80));
        var strip = UiKit.Panel(go.transform, "Watch", ButtonStyles.Colors(ButtonStyle.Purple).face, new Vector2(230, 70), new Vector2(0, -150), 26);
        // The strip looks like a button but isn't one: it stays out of hit tests, so a tap on it
        // counts for the card.
        strip.raycastTarget = false;
        UiKit.Icon(strip.transform, "Video", Icons.Video, new Vector2(48, 48), new Vector2(-62, 0));
        UiKit.Title(strip.transform, "Text", "FREE", 34, new Vector2(120, 60), new Vector2(24, 0));
        go.AddComponent<BaseButton>();
        return b;
    }
}
