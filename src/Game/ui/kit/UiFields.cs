/*
 * Puts together a text field from UiKit nodes: an outlined well, a masked viewport inside it, and
 * a placeholder, a text label and a caret inside that. The TextField component is added last and
 * receives references to these pieces, along with the rim colours for its idle and editing states.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Text fields in the game's look: a dark rounded well, white outlined text, a gold caret and a gold rim while typing.</summary>
public static class UiFields
{
    public static readonly Color Well = Color.Hex("#2B2D42");
    public static readonly Color Rim = Color.Hex("#D5DAE8");
    public static readonly Color RimEditing = Color.Hex("#FFC83D");

    public static TextField TextField(Transform parent, string name, string placeholder, Vector2 size, Vector2 pos, int fontSize = 40)
    {
        var go = UiKit.Node(parent, name, size, pos);
        var frame = go.AddComponent<Image>();
        frame.color = Well;
        // Half the height caps the radius, so a field lower than 52 units gets fully round ends
        // instead of corners larger than itself.
        frame.cornerRadius = MathF.Min(26, size.Y / 2);
        frame.outlineWidth = 5;
        frame.outlineColor = Rim;
        go.AddComponent<Button>();
        var view = UiKit.Fill(go.transform, "Viewport").GetComponent<RectTransform>()!;
        view.offsetMin = new Vector2(24, 6);
        view.offsetMax = new Vector2(-24, -6);
        view.gameObject.AddComponent<RectMask>();
        var ph = UiKit.Label(view.transform, "Placeholder", placeholder, fontSize - 6, UiTheme.Locked, size, Vector2.Zero, TextAnchor.MiddleLeft);
        ph.GetComponent<RectTransform>()!.Stretch();
        ph.bestFit = true;
        var text = UiKit.Label(view.transform, "Text", "", fontSize, UiTheme.TextLight, size, Vector2.Zero, TextAnchor.MiddleLeft, outline: 2.5f);
        // Typed text keeps its font size and is cut by the viewport's mask when long, whereas the
        // placeholder above is fitted to its box.
        text.bestFit = false;
        var caret = UiKit.Panel(view.transform, "Caret", RimEditing, new Vector2(4, fontSize), Vector2.Zero, 2);
        caret.raycastTarget = false;
        caret.enabled = false;
        var field = go.AddComponent<TextField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.caret = caret;
        field.viewport = view;
        field.frame = frame;
        field.outlineIdle = Rim;
        field.outlineEditing = RimEditing;
        return field;
    }
}
