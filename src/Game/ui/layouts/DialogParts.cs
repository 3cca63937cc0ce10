using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Pieces the dialog layouts share: the view root, a close button, glows and checkmarks.</summary>
public static class DialogParts
{
    /// <summary>The stretched root of a dialog view with its component and a dim backdrop.</summary>
    public static T Root<T>(string name, out GameObject root, bool backdrop = true) where T : Component, new()
    {
        root = new GameObject(name);
        root.layer = 5;
        root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<T>();
        root.AddComponent<FocusScope>(); // keys and the gamepad stay inside the dialog while it is up
        if (backdrop && view is IDialogBackdrop b) b.SetBackdrop(UiKit.Backdrop(root.transform));
        return view;
    }

    /// <summary>The button keys and the gamepad start on when the dialog or screen comes up.</summary>
    public static void FocusFirst(GameObject root, Button? button)
    {
        var scope = root.GetComponent<FocusScope>() ?? root.AddComponent<FocusScope>();
        scope.defaultButton = button;
    }

    public static Button CloseButton(Transform panel, Vector2 panelSize)
    {
        var b = UiKit.RoundButton(panel, "BtnClose", Icons.Close, ButtonStyle.Red, 84, new Vector2(panelSize.X / 2 - 26, panelSize.Y / 2 - 26));
        return b;
    }

    /// <summary>A soft round glow to sit behind a prize.</summary>
    public static Image Glow(Transform parent, string name, float size, Vector2 pos, Color color)
    {
        var img = UiKit.Panel(parent, name, color, new Vector2(size, size), pos, size / 2);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A green disc with a check mark, for "collected" and "on".</summary>
    public static GameObject Tick(Transform parent, string name, float size, Vector2 pos)
    {
        var disc = UiKit.Panel(parent, name, Color.Hex("#3DD68C"), new Vector2(size, size), pos, size / 2);
        disc.raycastTarget = false;
        disc.outlineWidth = 4;
        disc.outlineColor = Color.White;
        UiKit.Icon(disc.transform, "Check", Icons.Check, new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero);
        return disc.gameObject;
    }
}

/// <summary>Lets layouts hand a backdrop to a dialog view without knowing its data type.</summary>
public interface IDialogBackdrop
{
    void SetBackdrop(Button backdrop);
}
