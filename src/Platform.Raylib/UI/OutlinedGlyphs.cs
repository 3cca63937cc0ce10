using System.Runtime.InteropServices;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// Glyphs of one font size with their outline made once, so an outlined text is drawn in one pass over
/// the letters' outline and one over their faces instead of eight offset copies and the face: on a
/// software GL every copy's pixels are paid for. Each glyph has two slots side by side: its face as the
/// font has it, and its outline, the union of the eight copies the text would have drawn (the same
/// blend of the same samples in the outline's colour), both with a margin the outline's width wide. The
/// copies' see-through colour is part of that blend (eight copies at 0.75 cover more than one does), so a
/// set is made for one width and one opacity of the outline, and its outline is drawn opaque in the outline's
/// colour. Glyphs are made the first time a text asks for them, so a screen costs only the letters it shows.
/// The outline is filtered twice (made from filtered samples, then filtered when drawn), so its outer edge is
/// up to half a pixel softer than the copies'; nothing else differs.
/// </summary>
internal sealed class OutlinedGlyphs
{
    private const int PageSize = 512;

    /// <summary>Where a glyph's two slots are: the face at (X, Y), the outline at (X + Width, Y), on page <see cref="Page"/>.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    private static readonly (float x, float y)[] Directions =
    [
        (1, 0), (-1, 0), (0, 1), (0, -1),
        (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f),
    ];

    private readonly FontFace _face;
    private readonly FontPixels _pixels;
    private readonly float _width; // the outline's width in atlas pixels
    private readonly float _opacity; // the outline colour's
    private readonly Dictionary<int, Slot> _slots = new();
    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private readonly Scratch _scratch;

    /// <summary>Working space for making glyphs, shared by every set so each new one allocates little.</summary>
    public sealed class Scratch
    {
        public float[] FaceAlpha = new float[4096];
        public byte[] Upload = new byte[16384];
    }

    public OutlinedGlyphs(FontFace face, FontPixels pixels, float widthPixels, float opacity, Scratch scratch)
    {
        _scratch = scratch;
        _face = face;
        _pixels = pixels;
        _width = widthPixels;
        _opacity = opacity;
        // The outline reaches its width and a filtered pixel past the glyph's box; the font's own padding
        // around the box holds that when it is wide enough, with an empty pixel left at the quad's edge.
        Margin = Math.Max(0, (int)MathF.Ceiling(widthPixels) + 2 - face.Padding);
    }

    /// <summary>Atlas pixels added on each side of a glyph's quad (the font's box and padding) for its outline; the face is drawn without them.</summary>
    public int Margin { get; }

    public int PageTextureSize => PageSize;

    public uint PageTexture(int page) => _pages[page].Id;

    /// <summary>Whether the glyph was made (or found unmakeable) before.</summary>
    public bool Has(int glyphIndex) => _slots.ContainsKey(glyphIndex);

    /// <summary>The glyph's slots, made now if this is the first time it is asked for; false when it cannot be made (the glyph is then drawn without these).</summary>
    public bool TryGet(int glyphIndex, out Slot slot)
    {
        if (_slots.TryGetValue(glyphIndex, out slot)) return slot.Page >= 0;
        slot = Make(glyphIndex);
        _slots[glyphIndex] = slot;
        return slot.Page >= 0;
    }

    private Slot Make(int gi)
    {
        var rec = _face.Recs[gi];
        int pad = _face.Padding, m = Margin;
        int gw = (int)rec.Width + 2 * pad, gh = (int)rec.Height + 2 * pad; // the glyph's quad in the font atlas
        int w = gw + 2 * m, h = gh + 2 * m;
        if (gw <= 0 || gh <= 0 || 2 * w > PageSize || h > PageSize || !_pixels.Valid) return new Slot(-1, 0, 0, 0, 0);
        if (_pages.Count == 0 || _shelfX + 2 * w > PageSize && _shelfY + _shelfHeight + h > PageSize) NewPage();
        else if (_shelfX + 2 * w > PageSize) { _shelfX = 0; _shelfY += _shelfHeight; _shelfHeight = 0; }
        var slot = new Slot(_pages.Count - 1, _shelfX, _shelfY, w, h);
        _shelfX += 2 * w;
        _shelfHeight = Math.Max(_shelfHeight, h);

        // The face, with the margin empty.
        if (_scratch.FaceAlpha.Length < w * h) _scratch.FaceAlpha = new float[w * h];
        var faceAlpha = _scratch.FaceAlpha;
        Array.Clear(faceAlpha, 0, w * h);
        int sx0 = (int)rec.X - pad, sy0 = (int)rec.Y - pad;
        for (int y = 0; y < gh; y++)
            for (int x = 0; x < gw; x++)
                faceAlpha[(y + m) * w + x + m] = _pixels.Alpha(sx0 + x, sy0 + y) / 255f;

        // Two gray-alpha images side by side: the face, then the outline.
        int rowBytes = 2 * w * 2;
        if (_scratch.Upload.Length < rowBytes * h) _scratch.Upload = new byte[rowBytes * h];
        var upload = _scratch.Upload;
        for (int y = 0; y < h; y++)
        {
            int row = y * rowBytes;
            for (int x = 0; x < w; x++)
            {
                byte a = (byte)(faceAlpha[y * w + x] * 255f + 0.5f);
                upload[row + 2 * x] = 255;
                upload[row + 2 * x + 1] = a;
                // Each copy of the glyph moved by the width along a direction shows here what the face has
                // the same distance back; layered copies of one colour let through the product of their gaps.
                float through = 1;
                for (int k = 0; k < Directions.Length; k++)
                    through *= 1 - _opacity * Sample(x + 0.5f - _width * Directions[k].x, y + 0.5f - _width * Directions[k].y, w, h);
                upload[row + 2 * (w + x)] = 255;
                upload[row + 2 * (w + x) + 1] = (byte)((1 - through) * 255f + 0.5f);
            }
        }
        unsafe
        {
            fixed (byte* p = upload)
                Raylib.UpdateTextureRec(_pages[slot.Page], new Rectangle(slot.X, slot.Y, 2 * w, h), p);
        }
        return slot;
    }

    /// <summary>The face's alpha at a point of the slot, filtered between the four nearest pixels as the GL does; nothing outside.</summary>
    private float Sample(float px, float py, int w, int h)
    {
        float fx = px - 0.5f, fy = py - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float a00 = At(x0, y0, w, h), a10 = At(x0 + 1, y0, w, h), a01 = At(x0, y0 + 1, w, h), a11 = At(x0 + 1, y0 + 1, w, h);
        return (a00 * (1 - tx) + a10 * tx) * (1 - ty) + (a01 * (1 - tx) + a11 * tx) * ty;
    }

    private float At(int x, int y, int w, int h) => (uint)x < (uint)w && (uint)y < (uint)h ? _scratch.FaceAlpha[y * w + x] : 0;

    private unsafe void NewPage()
    {
        // Cleared in native memory: a page is made while playing, and half a megabyte of garbage then would be noticed.
        var blank = NativeMemory.AllocZeroed(PageSize * PageSize * 2);
        Texture2D tex;
        try
        {
            var img = new Raylib_cs.Image { Data = blank, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(img);
        }
        finally { NativeMemory.Free(blank); }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(tex);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    public void Unload()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
        _slots.Clear();
    }
}

/// <summary>A font atlas's pixels read back once from the GL (kept in native memory), for making outlines from it.</summary>
internal sealed unsafe class FontPixels : IDisposable
{
    private Raylib_cs.Image _image;
    private byte* _data;

    public FontPixels(Texture2D atlas)
    {
        _image = Raylib.LoadImageFromTexture(atlas);
        if (_image.Data == null || _image.Width <= 0 || _image.Height <= 0) return;
        if (_image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref _image, PixelFormat.UncompressedGrayAlpha);
        if (_image.Format == PixelFormat.UncompressedGrayAlpha) _data = (byte*)_image.Data;
    }

    public bool Valid => _data != null;

    public byte Alpha(int x, int y) =>
        _data != null && (uint)x < (uint)_image.Width && (uint)y < (uint)_image.Height ? _data[2 * (y * _image.Width + x) + 1] : (byte)0;

    public void Dispose()
    {
        if (_image.Data != null) Raylib.UnloadImage(_image);
        _image = default;
        _data = null;
    }
}

/// <summary>The outlined glyphs of every font size and outline width in use, made on first use.</summary>
internal sealed class OutlinedFonts
{
    /// <summary>Outline widths are rounded to a quarter of an atlas pixel, so near widths share their glyphs.</summary>
    private const float WidthStep = 0.25f;

    private readonly Dictionary<(FontFace face, int quarters, byte opacity), OutlinedGlyphs> _sets = new();
    private readonly Dictionary<FontFace, FontPixels> _pixels = new(ReferenceEqualityComparer.Instance);
    private readonly OutlinedGlyphs.Scratch _scratch = new();
    private long _makeUntil;

    /// <summary>Time a frame may spend making glyphs (about 0.3 ms each on a software GL's machine): a screen full of
    /// new outlined letters is made over a few frames, its texts drawn as copies until their letters are ready.</summary>
    private static readonly long MakeBudget = System.Diagnostics.Stopwatch.Frequency * 2 / 1000;

    /// <summary>Starts a frame's time for making glyphs.</summary>
    public void BeginFrame() => _makeUntil = System.Diagnostics.Stopwatch.GetTimestamp() + MakeBudget;

    /// <summary>Whether this frame still has time to make a glyph.</summary>
    public bool MayMake => System.Diagnostics.Stopwatch.GetTimestamp() < _makeUntil;

    /// <summary>The glyphs of <paramref name="face"/> outlined <paramref name="widthPixels"/> atlas pixels wide in a colour of
    /// <paramref name="opacity"/>, or null when the font's pixels cannot be read.</summary>
    public OutlinedGlyphs? For(FontFace face, float widthPixels, byte opacity)
    {
        int q = Math.Max(1, (int)MathF.Round(widthPixels / WidthStep));
        if (_sets.TryGetValue((face, q, opacity), out var set)) return set;
        if (!_pixels.TryGetValue(face, out var pixels)) _pixels[face] = pixels = new FontPixels(face.Font.Texture);
        if (!pixels.Valid) return null;
        set = new OutlinedGlyphs(face, pixels, q * WidthStep, opacity / 255f, _scratch);
        _sets[(face, q, opacity)] = set;
        return set;
    }

    public void Unload()
    {
        foreach (var s in _sets.Values) s.Unload();
        _sets.Clear();
        foreach (var p in _pixels.Values) p.Dispose();
        _pixels.Clear();
    }
}
