using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The off-screen arrow: a bright chevron pointing along +X, turned by its arrow.</summary>
internal static class RadaArt
{
    /// <summary>Width of the dark rim in sprite pixels (of 64).</summary>
    private const float RIM = 5.5f;
    private const float SIZE = RadaArrow.SIZE;
    private static Sprite? _sprite;
    private static readonly object _lock = new();

    public static Sprite ArrowSprite()
    {
        lock (_lock)
        {
            return _sprite ??= MakeSprite(64);
        }
    }

    // An arrow head with a thick dark rim and a white core that the arrow tints (red: a bigger bot, green: a
    // smaller one); the rim keeps every tint readable on grass, sand and water alike.
    private static Sprite MakeSprite(int n)
    {
        var px = new byte[n * n * 4];
        var a = new Vector2(n * 0.92f, n * 0.5f);
        var b = new Vector2(n * 0.12f, n * 0.1f);
        var c = new Vector2(n * 0.12f, n * 0.9f);
        var notch = new Vector2(n * 0.24f, n * 0.5f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Max(SignedDist(p, a, b, notch), SignedDist(p, notch, c, a));
                d = MathF.Min(d, MathF.Max(SignedDist(p, a, b, c), -SignedDist(p, b, notch, c)));
                float inside = MathX.Clamp01(0.5f - d);
                float core = MathX.Clamp01(-RIM - d);
                int i = (y * n + x) * 4;
                var col = Color.Lerp(new Color(0.16f, 0.12f, 0.24f), new Color(1, 1, 1), core);
                px[i] = (byte)(col.r * 255);
                px[i + 1] = (byte)(col.g * 255);
                px[i + 2] = (byte)(col.b * 255);
                px[i + 3] = (byte)(inside * 255);
            }
        }
        return new Sprite("rada_arrow_tinted", n, n, px);
    }

    // Positive outside the triangle (a, b, c), in pixels (roughly).
    private static float SignedDist(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        float s = Edge(c, a, b) > 0 ? 1 : -1;
        return MathF.Max(MathF.Max(-e0 * s, -e1 * s), -e2 * s);
    }

    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float len = e.Length();
        return (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / MathF.Max(len, 1e-5f);
    }

    public static GameObject Arrow()
    {
        var go = new GameObject("RadaArrow");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(SIZE, SIZE);
        var arrow = go.AddComponent<RadaArrow>();
        var body = new GameObject("Body", go.transform);
        var brt = body.AddComponent<RectTransform>();
        brt.sizeDelta = new Vector2(SIZE, SIZE);
        var img = body.AddComponent<Image>();
        img.sprite = ArrowSprite();
        img.raycastTarget = false;
        body.SetActive(false);
        arrow.body = body;

        // How many bots a merged arrow stands for: a dark disc with the number, on the screen's side of the head.
        var badge = UiKit.Panel(go.transform, "Count", new Color(0.16f, 0.12f, 0.24f, 0.92f), new Vector2(38, 38), Vector2.Zero, 19);
        badge.raycastTarget = false;
        badge.outlineWidth = 2.5f;
        badge.outlineColor = Color.White;
        var label = UiKit.Label(badge.transform, "Text", "", 24, Color.White, new Vector2(38, 38), Vector2.Zero);
        label.raycastTarget = false;
        badge.gameObject.SetActive(false);
        arrow.countBadge = badge;
        arrow.countText = label;
        return go;
    }
}
