using System.Reflection;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// The shipped font (DejaVu Sans Bold, embedded as "Fonts/DejaVuSans-Bold.ttf"), loaded once per
/// size with the characters the game shows. Falls back to raylib's own font when it cannot load.
/// </summary>
internal static class FontLibrary
{
    private const string Resource = "Fonts/DejaVuSans-Bold.ttf";
    private static readonly Dictionary<int, Font> _fonts = new();
    private static byte[]? _bytes;

    /// <summary>Base size 64 draws sharp text from small labels up to big titles.</summary>
    public static Font Get(int baseSize = 64)
    {
        if (_fonts.TryGetValue(baseSize, out var f)) return f;
        f = Load(baseSize);
        _fonts[baseSize] = f;
        return f;
    }

    private static Font Load(int size)
    {
        try
        {
            _bytes ??= ReadResource();
            if (_bytes != null)
            {
                var cps = Codepoints();
                var font = Raylib.LoadFontFromMemory(".ttf", _bytes, size, cps, cps.Length);
                if (Raylib.IsFontValid(font))
                {
                    unsafe { Raylib.GenTextureMipmaps(&font.Texture); }
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    return font;
                }
            }
            Log.Warn("The shipped font could not be loaded; using raylib's built-in font.");
        }
        catch (Exception ex)
        {
            Log.Warn($"The shipped font could not be loaded ({ex.Message}); using raylib's built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    private static byte[]? ReadResource()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    // ASCII, Latin-1 and the few symbols the interface uses.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "€•…–—‘’“”←→↑↓★☆♥✓✔✕✖×÷∞")
            list.Add(c);
        return list.ToArray();
    }

    public static void UnloadAll()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
