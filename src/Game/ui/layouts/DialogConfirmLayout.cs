/*
 * Builds the confirm dialog's tree by hand instead of through DialogParts.Root and fills a
 * DialogConfirmPrefab with its parts. Register hands Build to UILayouts. The message starts empty,
 * and both button captions go to the view beside their buttons, so the question and its answers
 * can be worded after the build.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A question on a panel with OK and CANCEL side by side.</summary>
public static class DialogConfirmLayout
{
    public static void Register() => UILayouts.Register<DialogConfirmPrefab>(Build);

    public static GameObject Build()
    {
        var root = new GameObject("DialogConfirmPrefab");
        root.layer = 5;
        root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<DialogConfirmPrefab>();
        view.btnFade = UiKit.Backdrop(root.transform);
        var panel = UiKit.DialogFrame(root.transform, "CONFIRM", new Vector2(600, 460), new Vector2(0, 40), out _);
        var text = UiKit.Label(panel.transform, "TextContent", "", UiTheme.BodySize, UiTheme.TextDark, new Vector2(520, 200), new Vector2(0, 40));
        text.wrap = true;
        view.btnOk = UiKit.Button(panel.transform, "BtnOk", "OK", ButtonStyle.Green, new Vector2(230, 100), new Vector2(130, -140), out var ok);
        view.btnCancel = UiKit.Button(panel.transform, "BtnCancel", "CANCEL", ButtonStyle.Gray, new Vector2(230, 100), new Vector2(-130, -140), out var cancel);
        view.dialog = panel;
        // Nothing above adds a FocusScope, so FocusFirst creates it here. view.btnOk has to be set
        // before this call, or the scope would get no default button.
        DialogParts.FocusFirst(root, view.btnOk);
        view.textContent = text;
        view.textOk = ok;
        view.textCancel = cancel;
        return root;
    }
}
