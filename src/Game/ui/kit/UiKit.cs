using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Builders for the game's screen layouts: nodes placed on a 720 x 1280 canvas, rounded panels,
/// chunky buttons with press feedback, labels, icons, coin counters and dialog frames.
/// Positions are in canvas units relative to the anchor point (centre by default), y up.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A canvas root filling the window.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.layer = 5;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty element under <paramref name="parent"/>; <paramref name="pos"/> places its centre
    /// (or the given pivot) relative to the anchor point.</summary>
    public static GameObject Node(Transform? parent, string name, Vector2 size, Vector2 pos, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.layer = 5;
        var rt = go.AddComponent<RectTransform>();
        var a = anchor ?? Center;
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = pivot ?? Center;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>An element stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static GameObject Fill(Transform parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.layer = 5;
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 size, Vector2 pos, float radius = UiTheme.Radius, Vector2? anchor = null)
    {
        var go = Node(parent, name, size, pos, anchor);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Color color, Vector2 size, Vector2 pos,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0, Vector2? anchor = null)
    {
        var go = Node(parent, name, size, pos, anchor);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.outlineWidth = outline;
        t.outlineColor = UiTheme.Outline;
        return t;
    }

    /// <summary>White text with a dark outline, readable over the 3D view.</summary>
    public static Text Title(Transform parent, string name, string text, int fontSize, Vector2 size, Vector2 pos, Vector2? anchor = null) =>
        Label(parent, name, text, fontSize, UiTheme.TextLight, size, pos, TextAnchor.MiddleCenter, 3f, anchor);

    public static Image Icon(Transform parent, string name, Sprite? sprite, Vector2 size, Vector2 pos, Color? tint = null, Vector2? anchor = null)
    {
        var go = Node(parent, name, size, pos, anchor);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.color = tint ?? Color.White;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A chunky rounded button: a face with a darker lower edge, a caption, press feedback
    /// (<see cref="BaseButton"/>, enlarging) and the click component.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, ButtonStyle style, Vector2 size, Vector2 pos,
        out Text label, Vector2? anchor = null, int fontSize = UiTheme.ButtonSize, Sprite? icon = null)
    {
        var (face, edge, textColor) = ButtonStyles.Colors(style);
        var go = Node(parent, name, size, pos, anchor);
        var img = go.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = MathF.Min(UiTheme.ButtonRadius, size.Y / 2);
        img.shadowOffset = new Vector2(0, -8);
        img.shadowColor = edge;
        img.outlineWidth = 0;
        var b = go.AddComponent<Button>();
        float textX = 0, textW = size.X - 24;
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            Icon(go.transform, "Icon", icon, new Vector2(s, s), new Vector2(-size.X / 2 + 18 + s / 2, 2));
            textX = s / 2 + 6;
            textW = size.X - s - 40;
        }
        label = Label(go.transform, "Text", caption, fontSize, textColor, new Vector2(textW, size.Y - 12), new Vector2(textX, 2),
            TextAnchor.MiddleCenter, style == ButtonStyle.White ? 0 : 2.5f);
        if (style != ButtonStyle.White) label.outlineColor = edge.Scaled(0.7f).WithAlpha(0.9f);
        go.AddComponent<BaseButton>();
        return b;
    }

    public static Button Button(Transform parent, string name, string caption, ButtonStyle style, Vector2 size, Vector2 pos, Vector2? anchor = null) =>
        Button(parent, name, caption, style, size, pos, out _, anchor);

    /// <summary>A round icon button (close, settings, pause).</summary>
    public static Button RoundButton(Transform parent, string name, Sprite? icon, ButtonStyle style, float diameter, Vector2 pos, Vector2? anchor = null)
    {
        var (face, edge, _) = ButtonStyles.Colors(style);
        var go = Node(parent, name, new Vector2(diameter, diameter), pos, anchor);
        var img = go.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = diameter / 2;
        img.shadowOffset = new Vector2(0, -6);
        img.shadowColor = edge;
        var b = go.AddComponent<Button>();
        Icon(go.transform, "Icon", icon, new Vector2(diameter * 0.56f, diameter * 0.56f), new Vector2(0, 2));
        go.AddComponent<BaseButton>();
        return b;
    }

    /// <summary>The dimmed full-screen backdrop behind a dialog; its button is the dialog's backdrop click.</summary>
    public static Button Backdrop(Transform parent)
    {
        var go = Fill(parent, "BtnFade");
        go.GetComponent<RectTransform>()!.bleed = true; // dims the whole window, also beside a fitted layout
        var img = go.AddComponent<Image>();
        img.color = UiTheme.Backdrop;
        var b = go.AddComponent<Button>();
        b.navigable = false; // a tap beside the panel, never a place for the focus
        return b;
    }

    /// <summary>
    /// A dialog panel with a coloured title ribbon. Returns the panel (the element the open and close
    /// animations scale); <paramref name="title"/> is the ribbon's text.
    /// </summary>
    public static GameObject DialogFrame(Transform parent, string caption, Vector2 size, Vector2 pos, out Text title)
    {
        var panel = Panel(parent, "Dialog", UiTheme.Panel, size, pos, UiTheme.Radius);
        panel.shadowOffset = new Vector2(0, -12);
        panel.shadowColor = new Color(0, 0, 0, 0.28f);
        var ribbon = Panel(panel.transform, "Ribbon", UiTheme.Header, new Vector2(size.X * 0.78f, 96), new Vector2(0, 0), 30, Top);
        ribbon.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        ribbon.shadowOffset = new Vector2(0, -8);
        ribbon.shadowColor = UiTheme.HeaderEdge;
        title = Title(ribbon.transform, "Title", caption, 46, new Vector2(size.X * 0.74f, 84), new Vector2(0, 2));
        return panel.gameObject;
    }

    /// <summary>A pill with a coin icon and an amount, as in the corner of the common view.</summary>
    public static Text CoinCounter(Transform parent, string name, Vector2 pos, Vector2? anchor = null, float width = 230)
    {
        var pill = Panel(parent, name, UiTheme.Pill, new Vector2(width, 72), pos, 36, anchor);
        pill.raycastTarget = false;
        Icon(pill.transform, "Coin", Icons.Coin, new Vector2(64, 64), new Vector2(-width / 2 + 38, 0));
        return Label(pill.transform, "Amount", "0", 38, UiTheme.TextLight, new Vector2(width - 86, 64), new Vector2(28, 0),
            TextAnchor.MiddleCenter, 2f);
    }
}
