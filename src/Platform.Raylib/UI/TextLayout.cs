using System.Numerics;
using System.Text;
using Clobbix.Platform;

namespace Clobbix.Window;

/// <summary>Advance widths of a font, in ems (multiply by the font size).</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>
/// Where each glyph of a <see cref="Text"/> goes inside its rectangle: wrapping, best-fit shrink and
/// alignment. Built again only when the text, its size or its box change, so drawing a text that
/// stays the same costs no allocation and no string marshaling.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.05f;
    /// <summary>Best fit never shrinks below this share of the asked size.</summary>
    public const float MinFit = 0.25f;

    private int _version = -1, _fontSize;
    private Vector2 _box;
    private bool _wrap, _bestFit;
    private TextAnchor _alignment;

    private int[] _cps = new int[32];
    private int _cpCount;
    private (int start, int end, float width)[] _lines = new (int, int, float)[4];
    private int _lineCount;

    /// <summary>Glyphs to draw (spaces and line breaks left out): codepoint, and the pen position relative to the
    /// rectangle's lower left corner: x at the glyph's origin, y at the top of its line.</summary>
    public int[] Glyphs = new int[32];
    public Vector2[] Pen = new Vector2[32];
    public int GlyphCount;
    /// <summary>The font size used after best fit, in canvas units.</summary>
    public float Size;
    public Vector2 BlockSize;

    private int _outlineOpacity = -1, _outlineFrames;

    /// <summary>Whether the outline's opacity is the one of the last two draws: a fading text changes it every frame.</summary>
    public bool OutlineSteady(byte opacity)
    {
        if (opacity != _outlineOpacity) { _outlineOpacity = opacity; _outlineFrames = 0; }
        else if (_outlineFrames < 2) _outlineFrames++;
        return _outlineFrames >= 2;
    }

    public bool IsCurrent(Text t, Vector2 box) =>
        _version == t.version && _fontSize == t.fontSize && _box == box && _wrap == t.wrap && _bestFit == t.bestFit && _alignment == t.alignment;

    public void Build(Text t, Vector2 box, IGlyphMetrics m)
    {
        _version = t.version; _fontSize = t.fontSize; _box = box; _wrap = t.wrap; _bestFit = t.bestFit; _alignment = t.alignment;
        Decode(t.text);
        float size = Math.Max(1, t.fontSize);
        float wrapWidth = t.wrap ? box.X : float.PositiveInfinity;
        BreakLines(size, wrapWidth, m);
        if (t.bestFit && box.X > 0 && box.Y > 0)
        {
            if (!t.wrap)
            {
                // Widths scale with the size, so one division finds the size that fits.
                float k = MathF.Min(1, MathF.Min(box.X / MathF.Max(1e-3f, MaxLineWidth()), box.Y / BlockHeight(size)));
                if (k < 1)
                {
                    size = MathF.Max(size * MinFit, size * k);
                    BreakLines(size, wrapWidth, m);
                }
            }
            else
            {
                float min = size * MinFit;
                while (size > min && (BlockHeight(size) > box.Y + 0.01f || MaxLineWidth() > box.X + 0.01f))
                {
                    size = MathF.Max(min, size * 0.92f);
                    BreakLines(size, wrapWidth, m);
                }
            }
        }
        Size = size;
        Place(box, size, m);
    }

    private float BlockHeight(float size) => _lineCount == 0 ? 0 : size * (1 + (_lineCount - 1) * LineSpacing);

    private float MaxLineWidth()
    {
        float w = 0;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].width);
        return w;
    }

    private void Decode(string s)
    {
        _cpCount = 0;
        foreach (var r in s.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            if (_cpCount == _cps.Length) Array.Resize(ref _cps, _cps.Length * 2);
            _cps[_cpCount++] = cp;
        }
    }

    /// <summary>Greedy line breaking at spaces; a word longer than the line is split between letters.</summary>
    private void BreakLines(float size, float maxWidth, IGlyphMetrics m)
    {
        _lineCount = 0;
        int start = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0, inked = 0; // inked: width up to the last letter, without trailing spaces
        for (int i = 0; i < _cpCount; i++)
        {
            int cp = _cps[i];
            if (cp == '\n')
            {
                AddLine(start, i, inked);
                start = i + 1; width = 0; inked = 0; lastSpace = -1;
                continue;
            }
            float adv = m.Advance(cp) * size;
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += adv;
                continue;
            }
            if (width + adv > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, widthAtSpace);
                    start = lastSpace + 1;
                    width = Measure(start, i, size, m);
                }
                else
                {
                    AddLine(start, i, width);
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
            inked = width;
        }
        AddLine(start, _cpCount, inked);
    }

    private float Measure(int from, int to, float size, IGlyphMetrics m)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += m.Advance(_cps[i]) * size;
        return w;
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = (start, end, width);
    }

    private void Place(Vector2 box, float size, IGlyphMetrics m)
    {
        GlyphCount = 0;
        float lineStep = size * LineSpacing;
        float block = BlockHeight(size);
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y / 2 + block / 2,
            _ => block,
        };
        BlockSize = new Vector2(MaxLineWidth(), block);
        for (int l = 0; l < _lineCount; l++)
        {
            var (start, end, width) = _lines[l];
            float x = col switch
            {
                0 => 0,
                1 => (box.X - width) / 2,
                _ => box.X - width,
            };
            float y = top - l * lineStep;
            for (int i = start; i < end; i++)
            {
                int cp = _cps[i];
                if (cp != ' ')
                {
                    if (GlyphCount == Glyphs.Length)
                    {
                        Array.Resize(ref Glyphs, Glyphs.Length * 2);
                        Array.Resize(ref Pen, Pen.Length * 2);
                    }
                    Glyphs[GlyphCount] = cp;
                    Pen[GlyphCount] = new Vector2(x, y);
                    GlyphCount++;
                }
                x += m.Advance(cp) * size;
            }
        }
    }

    /// <summary>The laid-out lines as text (for tests).</summary>
    internal string[] Lines()
    {
        var r = new string[_lineCount];
        var sb = new StringBuilder();
        for (int l = 0; l < _lineCount; l++)
        {
            sb.Clear();
            for (int i = _lines[l].start; i < _lines[l].end; i++) sb.Append(char.ConvertFromUtf32(_cps[i]));
            r[l] = sb.ToString();
        }
        return r;
    }
}
