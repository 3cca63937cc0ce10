/*
 * Builds screen objects in code, with a canvas at the root and everything else placed below it.
 * Panel and Label both go through Rect, which fixes parent, anchor, offset and size, and then add
 * their own component to the same object. Button combines the two, so a change to Rect moves all
 * three. The builders return the new component, which lets a caller set further properties on it.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Small builders for the shell's own screens (splash and home).</summary>
internal static class SceneUi
{
    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorAt(anchor);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>
    /// The anchor is fixed at the centre of the parent, so position is an offset from there. The
    /// caption is a child of the panel with the panel's own size and no offset, so it moves with
    /// the button.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string caption, Color color)
    {
        var img = Panel(name, parent, new Vector2(0.5f, 0.5f), position, size, color, 24);
        img.shadowOffset = new Vector2(0, -6);
        var b = img.gameObject.AddComponent<Button>();
        Label("Text", img.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, 40, Color.White).outlineWidth = 2;
        return b;
    }
}
