/*
 * Builds two dialogs and registers each under its own view type. BuildRate stacks a row of stars,
 * a question and three answers. BuildSetting stacks four switch rows from Toggle, a volume row
 * from VolumeRow and a version line. Both start from DialogParts.Root and store their controls in
 * the view; the texts and ticks set here are only starting values, as no saved setting is read.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The rating prompt and the settings dialog.</summary>
public static class RateSettingLayouts
{
    public static void Register()
    {
        UILayouts.Register<DialogRatePrefab>(BuildRate);
        UILayouts.Register<DialogSettingPrefab>(BuildSetting);
    }

    public static GameObject BuildRate()
    {
        var view = DialogParts.Root<DialogRatePrefab>("DialogRatePrefab", out var root);
        // Tall enough that "Later" keeps a margin above the panel's foot, like the buttons above it keep from each other.
        var size = new Vector2(620, 680);
        var panel = UiKit.DialogFrame(root.transform, "ENJOYING IT?", size, new Vector2(0, 40), out _);
        view.dialog = panel;
        // The stars form a shallow arc, 104 apart: x runs -208, -104, 0, 104, 208 and y runs 160,
        // 176, 186, 176, 160. i % 4 == 0 picks the two outer stars, 0 and 4, and the middle one
        // has its own test.
        for (int i = 0; i < 5; i++)
            UiKit.Icon(panel.transform, "Star" + i, Icons.Star, new Vector2(92, 92), new Vector2((i - 2) * 104, 170 + (i == 2 ? 16 : i % 4 == 0 ? -10 : 6)));
        UiKit.Label(panel.transform, "Text", "How many stars would you give Clobbix?", 32, UiTheme.TextDark, new Vector2(560, 90), new Vector2(0, 60)).wrap = true;
        view.btnStar5 = UiKit.Button(panel.transform, "BtnStar5", "5 STARS!", ButtonStyle.Green, new Vector2(400, 100), new Vector2(0, -60), out _, icon: Icons.Star);
        view.btnStar1To4 = UiKit.Button(panel.transform, "BtnStar1To4", "1 - 4 stars", ButtonStyle.Blue, new Vector2(320, 86), new Vector2(0, -170), out _, fontSize: 34);
        view.btnCancel = UiKit.Button(panel.transform, "BtnCancel", "Later", ButtonStyle.White, new Vector2(220, 76), new Vector2(0, -275), out _, fontSize: 32);
        DialogParts.FocusFirst(root, view.btnStar5);
        return root;
    }

    public static GameObject BuildSetting()
    {
        var view = DialogParts.Root<DialogSettingPrefab>("DialogSettingPrefab", out var root);
        // The frame and CloseButton share this size, so the button follows the corner when it
        // changes: here 600 / 2 - 26 = 274 across and 930 / 2 - 26 = 439 up.
        var size = new Vector2(600, 930);
        var panel = UiKit.DialogFrame(root.transform, "SETTINGS", size, new Vector2(0, 40), out _);
        view.dialog = panel;
        view.btnClose = DialogParts.CloseButton(panel.transform, size);
        // Rows are 110 high and step down by 130, from 295 to the volume row at -225, which leaves
        // 20 between them. One more row would have to push the version line down and make the
        // panel taller.
        view.btnSound = Toggle(panel.transform, "BtnSound", "Sound", new Vector2(0, 295), out view.tickSound);
        view.btnMusic = Toggle(panel.transform, "BtnMusic", "Music", new Vector2(0, 165), out view.tickMusic);
        view.btnFullScreen = Toggle(panel.transform, "BtnFullScreen", "Full screen", new Vector2(0, 35), out view.tickFullScreen);
        // A smaller font than the default 42, as this is the longest caption and Toggle gives each
        // one the same 300 units.
        view.btnRecord = Toggle(panel.transform, "BtnRecord", "Record every match", new Vector2(0, -95), out view.tickRecord, fontSize: 32);
        VolumeRow(panel.transform, view, new Vector2(0, -225));
        DialogParts.FocusFirst(root, view.btnSound);
        view.textVersion = UiKit.Label(panel.transform, "TextVersion", "Version", 28, UiTheme.Locked, new Vector2(520, 44), new Vector2(0, -355));
        return root;
    }

    /// <summary>"Volume" with a quieter and a louder button either side of the level in per cent.</summary>
    private static void VolumeRow(Transform parent, DialogSettingPrefab view, Vector2 pos)
    {
        var go = UiKit.Node(parent, "Volume", new Vector2(500, 110), pos);
        var bg = go.AddComponent<Image>();
        bg.color = UiTheme.PanelSoft;
        bg.cornerRadius = 30;
        bg.outlineWidth = 3;
        bg.outlineColor = UiTheme.PanelLine;
        // The row itself isn't a button, so its background stays out of hit tests; only - and +
        // react.
        bg.raycastTarget = false;
        // The left edge is -130 - 100 = -230, the same as -80 - 150 in Toggle.
        UiKit.Label(go.transform, "Text", "Volume", 42, UiTheme.TextDark, new Vector2(200, 80), new Vector2(-130, 0), TextAnchor.MiddleLeft);
        // The caption lines up with the switches' captions and + with their boxes, well inside the row.
        view.btnVolumeDown = UiKit.Button(go.transform, "BtnVolumeDown", "-", ButtonStyle.Blue, new Vector2(76, 76), new Vector2(-12, 0), out _, fontSize: 48);
        view.textVolume = UiKit.Label(go.transform, "TextVolume", "100%", 36, UiTheme.TextDark, new Vector2(100, 70), new Vector2(84, 0));
        view.btnVolumeUp = UiKit.Button(go.transform, "BtnVolumeUp", "+", ButtonStyle.Blue, new Vector2(76, 76), new Vector2(180, 0), out _, fontSize: 48);
    }

    /// <summary>
    /// Makes the whole row the button, so a tap on the caption works as well as one on the box. The
    /// returned Button and the tick go to separate view fields: one takes the clicks, the other
    /// shows the state.
    /// </summary>
    private static Button Toggle(Transform parent, string name, string caption, Vector2 pos, out GameObject tick, int fontSize = 42)
    {
        var go = UiKit.Node(parent, name, new Vector2(500, 110), pos);
        var bg = go.AddComponent<Image>();
        bg.color = UiTheme.PanelSoft;
        bg.cornerRadius = 30;
        bg.outlineWidth = 3;
        bg.outlineColor = UiTheme.PanelLine;
        var b = go.AddComponent<Button>();
        UiKit.Label(go.transform, "Text", caption, fontSize, UiTheme.TextDark, new Vector2(300, 80), new Vector2(-80, 0), TextAnchor.MiddleLeft);
        var box = UiKit.Panel(go.transform, "Box", Color.White, new Vector2(78, 78), new Vector2(180, 0), 20);
        box.outlineWidth = 4;
        box.outlineColor = UiTheme.PanelLine;
        box.raycastTarget = false;
        // Left active, unlike the ticks in the bonus calendar, so the view has to hide it for a
        // setting that is off.
        tick = DialogParts.Tick(box.transform, "Tick", 70, Vector2.Zero);
        go.AddComponent<BaseButton>();
        return b;
    }
}
