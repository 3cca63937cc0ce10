using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A dark pill under the top bar with a white message: up there it covers no button and no "TAP TO PLAY";
/// it never takes the pointer.</summary>
public static class ToastLayout
{
    public static void Register() => UILayouts.Register<ToastPrefab>(Build);

    public static GameObject Build()
    {
        var root = new GameObject("ToastPrefab");
        root.layer = 5;
        root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<ToastPrefab>();
        var pill = UiKit.Panel(root.transform, "Dialog", new Color(0.1f, 0.11f, 0.2f, 0.9f), new Vector2(600, 110), new Vector2(0, -250), 55, UiKit.Top);
        pill.raycastTarget = false;
        var text = UiKit.Label(pill.transform, "TextContent", "", UiTheme.BodySize, UiTheme.TextLight, new Vector2(560, 96), Vector2.Zero);
        text.wrap = true;
        view.dialog = pill.gameObject;
        view.textContent = text;
        return root;
    }
}
