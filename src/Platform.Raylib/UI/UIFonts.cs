using System.Reflection;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>One loaded size of the UI font, with its glyph table copied out for quick lookups.</summary>
internal sealed class FontFace : IGlyphMetrics, IGlyphAdvances
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public unsafe FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        int n = font.GlyphCount;
        Advance_ = new float[n];
        OffsetX = new float[n];
        OffsetY = new float[n];
        Recs = new Rectangle[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            Recs[i] = r;
            OffsetX[i] = g.OffsetX;
            OffsetY[i] = g.OffsetY;
            Advance_[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _index.TryAdd(g.Value, i);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
        TexWidth = Math.Max(1, font.Texture.Width);
        TexHeight = Math.Max(1, font.Texture.Height);
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int BaseSize { get; }
    public int Padding { get; }
    public float[] Advance_ { get; }
    public float[] OffsetX { get; }
    public float[] OffsetY { get; }
    public Rectangle[] Recs { get; }
    public int TexWidth { get; }
    public int TexHeight { get; }
    public uint TextureId => Font.Texture.Id;

    public int Index(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int codepoint) => Advance_[Index(codepoint)] / BaseSize;
}

/// <summary>
/// The shipped UI font at a ladder of pixel sizes, each loaded the first time it is needed, so text is
/// drawn within a small factor of its atlas size and stays crisp. Falls back to raylib's own font
/// when the shipped one cannot be loaded.
/// </summary>
internal sealed class UIFonts
{
    public const string ResourceName = "Fonts/DejaVuSans-Bold.ttf";
    private static readonly int[] Sizes = [14, 18, 22, 27, 33, 40, 48, 58, 70, 84, 100, 120, 144, 172];
    private const int MetricsSize = 70;

    private readonly FontFace?[] _faces = new FontFace?[Sizes.Length];
    private readonly int[] _codepoints = BuildCodepoints();
    private byte[]? _ttf;
    private bool _ttfTried;
    private FontFace? _fallback;

    public UIFonts() { }

    /// <summary>With other font bytes instead of the shipped font (tests of the fallback).</summary>
    internal UIFonts(byte[]? ttf)
    {
        _ttf = ttf;
        _ttfTried = true;
    }

    /// <summary>Whether text is drawn with raylib's built-in font because the shipped one failed.</summary>
    public bool UsingFallback => _fallback != null;

    /// <summary>The face that measures text: layout does not depend on the window size.</summary>
    public FontFace Metrics => Load(Array.IndexOf(Sizes, MetricsSize));

    /// <summary>The smallest loaded size at least <paramref name="pixels"/> high (the largest for huge text).</summary>
    public FontFace For(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixels * 0.97f) return Load(i);
        return Load(Sizes.Length - 1);
    }

    private FontFace Load(int i)
    {
        if (_faces[i] is { } f) return f;
        var ttf = Ttf();
        if (ttf != null)
        {
            var font = Raylib.LoadFontFromMemory(".ttf", ttf, Sizes[i], _codepoints, _codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return _faces[i] = new FontFace(font, owned: true);
            }
            Log.Warn($"The UI font could not be loaded at {Sizes[i]} px; using the built-in font.");
            _ttf = null;
        }
        return _faces[i] = _fallback ??= new FontFace(Raylib.GetFontDefault(), owned: false);
    }

    private byte[]? Ttf()
    {
        if (_ttfTried) return _ttf;
        _ttfTried = true;
        try
        {
            using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
            if (s == null)
            {
                Log.Warn($"The UI font resource {ResourceName} is missing; using the built-in font.");
                return null;
            }
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            _ttf = ms.ToArray();
        }
        catch (IOException ex)
        {
            Log.Warn($"The UI font could not be read ({ex.Message}); using the built-in font.");
        }
        return _ttf;
    }

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        // Punctuation and symbols casual UIs use.
        l.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x25B6, 0x25C0, 0x221E]);
        return l.ToArray();
    }

    public void Unload()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            var f = _faces[i];
            if (f != null && f.Owned) Raylib.UnloadFont(f.Font);
            _faces[i] = null;
        }
        _fallback = null;
    }
}
