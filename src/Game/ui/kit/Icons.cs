using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game's icons, drawn in code once and shared.</summary>
public static class Icons
{
    private static readonly Dictionary<string, Sprite?> _cache = new();

    private static Sprite? Get(string name, Func<Sprite?> make)
    {
        if (!_cache.TryGetValue(name, out var s)) _cache[name] = s = make();
        return s;
    }

    public static Sprite? Coin => Get("coin", () => null);
    public static Sprite? Star => Get("star", () => null);
    public static Sprite? Heart => Get("heart", () => null);
    public static Sprite? Shield => Get("shield", () => null);
    public static Sprite? Lightning => Get("lightning", () => null);
    public static Sprite? Close => Get("close", () => null);
    public static Sprite? Check => Get("check", () => null);
    public static Sprite? Lock => Get("lock", () => null);
    public static Sprite? Gift => Get("gift", () => null);
    public static Sprite? Play => Get("play", () => null);
    public static Sprite? Video => Get("video", () => null);
    public static Sprite? Gear => Get("gear", () => null);
    public static Sprite? Arrow => Get("arrow", () => null);
}
