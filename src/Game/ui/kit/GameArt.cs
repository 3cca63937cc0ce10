/*
 * Draws small pictures from signed distances: each shape is a function of a point, negative inside
 * and positive outside, with Y pointing up. A method stacks fills on a new canvas and later fills
 * cover earlier ones, so the order of the calls decides what lies in front. Nothing is kept
 * between calls; Icons caches the coin, lock and gift it asks for.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game's own pictures drawn with the engine's sprite shapes: the coin and its gold, the lock, the gift and the video camera.</summary>
public static class GameArt
{
    /// <summary>
    /// ItemIcons paints its coin piles with this pair too, so a change here recolours the packs as
    /// well as the coin.
    /// </summary>
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldDark = Color.Hex("#D98A12");

    /// <summary>A film camera with a play mark: "watch a video".</summary>
    public static Sprite Video(int size, Color body, Color mark)
    {
        var c = new SpriteFactory.PixelCanvas(size, size);
        Vector2[] lens = [new(0.42f, 0), new(0.95f, 0.4f), new(0.95f, -0.4f)];
        // Subtracting 0.05 from the distance swells the triangle by that much and rounds its
        // corners.
        c.Fill(p => SpriteFactory.Polygon(p, lens) - 0.05f, body);
        c.Fill(p => SpriteFactory.RoundedBox(p - new Vector2(-0.2f, 0), new Vector2(0.72f, 0.52f), 0.16f), body);
        Vector2[] play = [new(0.12f, 0), new(-0.32f, 0.27f), new(-0.32f, -0.27f)];
        c.Fill(p => SpriteFactory.Polygon(p, play) - 0.04f, mark, null, 0, shade: 0);
        return c.ToSprite("video");
    }

    /// <summary>A gold coin: darker rim, lighter face, an engraved ring and a star.</summary>
    public static Sprite Coin(int size) => Coin(size, Gold, GoldDark);

    public static Sprite Coin(int size, Color face, Color rim)
    {
        var c = new SpriteFactory.PixelCanvas(size, size);
        c.Fill(p => p.Length() - 1, rim, SpriteFactory.Dark(rim), size * 0.03f);
        c.Fill(p => (p - new Vector2(0, 0.02f)).Length() - 0.8f, face, null, 0, shade: 0.22f);
        // The absolute value turns a disc's edge into a band: 0.66 give or take 0.035, so radius
        // 0.625 to 0.695, inside the 0.8 face.
        c.Fill(p => MathF.Abs((p - new Vector2(0, 0.02f)).Length() - 0.66f) - 0.035f, rim.WithAlpha(0.7f));
        var star = SpriteFactory.StarPoints(0.46f, 0.21f, new Vector2(0, 0.0f));
        c.Fill(p => SpriteFactory.Polygon(p, star) - 0.02f, rim);
        // A small shine at the top left.
        c.Fill(p => (p - new Vector2(-0.38f, 0.42f)).Length() - 0.12f, new Color(1, 1, 1, 0.55f));
        return c.ToSprite("coin");
    }

    public static Sprite Lock(int size, Color body, Color shackle)
    {
        var c = new SpriteFactory.PixelCanvas(size, size);
        var sh = new Vector2(0, 0.28f);
        // A band along a box outline; its lower bar is hidden by the body, which must therefore be
        // filled afterwards.
        c.Fill(p => MathF.Abs(SpriteFactory.RoundedBox(p - sh, new Vector2(0.42f, 0.55f), 0.42f)) - 0.1f, shackle, SpriteFactory.Dark(shackle), size * 0.03f);
        c.Fill(p => SpriteFactory.RoundedBox(p - new Vector2(0, -0.38f), new Vector2(0.78f, 0.58f), 0.16f), body, SpriteFactory.Dark(body), size * 0.035f);
        var dark = SpriteFactory.Dark(body);
        // The smaller of two distances joins the shapes, so disc and slot fill as one keyhole.
        c.Fill(p => MathF.Min((p - new Vector2(0, -0.28f)).Length() - 0.13f, SpriteFactory.RoundedBox(p - new Vector2(0, -0.5f), new Vector2(0.05f, 0.17f), 0.04f)), dark);
        return c.ToSprite("lock");
    }

    public static Sprite Gift(int size, Color box, Color ribbon)
    {
        var c = new SpriteFactory.PixelCanvas(size, size);
        var dark = SpriteFactory.Dark(box);
        // Bow loops behind the lid.
        c.Fill(p => SpriteFactory.Ellipse(p - new Vector2(-0.27f, 0.55f), new Vector2(0.3f, 0.2f)), ribbon, SpriteFactory.Dark(ribbon), size * 0.03f);
        c.Fill(p => SpriteFactory.Ellipse(p - new Vector2(0.27f, 0.55f), new Vector2(0.3f, 0.2f)), ribbon, SpriteFactory.Dark(ribbon), size * 0.03f);
        c.Fill(p => SpriteFactory.RoundedBox(p - new Vector2(0, -0.38f), new Vector2(0.78f, 0.56f), 0.08f), box, dark, size * 0.035f);
        c.Fill(p => SpriteFactory.RoundedBox(p - new Vector2(0, 0.28f), new Vector2(0.9f, 0.18f), 0.07f), SpriteFactory.Lighten(box, 0.12f), dark, size * 0.035f);
        // The larger of two distances keeps only the overlap, a strip 0.26 wide. It comes after
        // box and lid so that it crosses both.
        c.Fill(p => MathF.Max(MathF.Abs(p.X) - 0.13f, SpriteFactory.RoundedBox(p - new Vector2(0, -0.1f), new Vector2(0.78f, 0.9f), 0.02f)), ribbon);
        c.Fill(p => (p - new Vector2(0, 0.5f)).Length() - 0.12f, ribbon, SpriteFactory.Dark(ribbon), size * 0.025f);
        return c.ToSprite("gift");
    }
}
