/*
 * Hands out icons by name, drawing each on its first request and returning the same sprite from
 * then on. Every property goes through Get with its own key and a drawing function, taken from
 * GameArt, SpriteFactory or a distance formula written in place. Because callers share one sprite,
 * a change made to it shows wherever that icon is used.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game's icons, drawn in code once and shared.</summary>
public static class Icons
{
    private static readonly Dictionary<string, Sprite> _cache = new();

    /// <summary>
    /// The key alone picks the picture: a second icon under a used key would get the first one's
    /// sprite. Drawing happens inside the lock, so two threads can't draw the same icon twice; if
    /// it throws, nothing is stored and the next request tries again.
    /// </summary>
    private static Sprite Get(string name, Func<Sprite> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var s)) _cache[name] = s = make();
            return s;
        }
    }

    private static readonly Color Ink = Color.Hex("#2B2D42");

    public static Sprite Coin => Get("coin", () => GameArt.Coin(96));
    public static Sprite Star => Get("star", () => SpriteFactory.Star(96, Color.Hex("#FFD23F")));
    public static Sprite StarEmpty => Get("star-empty", () => SpriteFactory.Star(96, Color.Hex("#D5DAE8")));
    public static Sprite Heart => Get("heart", () => SpriteFactory.Heart(96, Color.Hex("#FF5A6E")));
    public static Sprite Shield => Get("shield", () => SpriteFactory.Shield(96, Color.Hex("#4FB3FF")));
    public static Sprite Lightning => Get("lightning", () => SpriteFactory.Lightning(96, Color.Hex("#FFD23F")));
    public static Sprite Close => Get("close", () => SpriteFactory.Cross(64, Color.White));
    public static Sprite Check => Get("check", () => SpriteFactory.Check(64, Color.White));
    public static Sprite Lock => Get("lock", () => GameArt.Lock(96, Color.Hex("#8B93A3"), Color.Hex("#5E6676")));
    public static Sprite Gift => Get("gift", () => GameArt.Gift(96, Color.Hex("#FF6B81"), Color.Hex("#FFD23F")));
    public static Sprite Play => Get("play", () => SpriteFactory.Triangle(64, Color.White, -90));
    public static Sprite Video => Get("video", () => SpriteFactory.Custom("video", 96, p =>
    {
        float body = MathF.Max(MathF.Abs(p.X + 0.2f) - 0.55f, MathF.Abs(p.Y) - 0.42f);
        // The lens runs from x 0.4 to 0.95 and widens to the right: its half height is 0.12 at the
        // left end and 0.12 + 0.55 * 0.6 = 0.45 at the right.
        float lens = MathF.Max(MathF.Max(0.4f - p.X, p.X - 0.95f), MathF.Abs(p.Y) - 0.12f - (p.X - 0.4f) * 0.6f);
        return MathF.Min(body, lens);
    }, Color.White));
    public static Sprite Gear => Get("gear", () => SpriteFactory.Gear(96, Color.White));
    public static Sprite Arrow => Get("arrow", () => SpriteFactory.Arrow(64, Color.White));
    public static Sprite Dot => Get("dot", () => SpriteFactory.Circle(48, Color.Hex("#FF3B4E"), Color.White, 4));
    public static Sprite Trophy => Get("trophy", () => SpriteFactory.Star(96, Color.Hex("#B8BEC9")));
    public static Sprite Skull => Get("skull", () => SpriteFactory.Custom("skull", 96, p =>
    {
        float head = (p - new System.Numerics.Vector2(0, 0.15f)).Length() - 0.7f;
        float jaw = MathF.Max(MathF.Abs(p.X) - 0.4f, MathF.Abs(p.Y + 0.55f) - 0.28f);
        float shape = MathF.Min(head, jaw);
        float eyeL = (p - new System.Numerics.Vector2(-0.28f, 0.12f)).Length() - 0.18f;
        float eyeR = (p - new System.Numerics.Vector2(0.28f, 0.12f)).Length() - 0.18f;
        // Negating the eyes' distance cuts them out of the skull. At the centre of the right eye
        // eyeR is -0.18, so the result is 0.18, outside the shape.
        return MathF.Max(shape, -MathF.Min(eyeL, eyeR));
    }, Color.White));
}
