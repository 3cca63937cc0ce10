namespace Clobbix.Platform;

/// <summary>Advance widths of the UI font, in ems (multiply by the font size).</summary>
public interface IGlyphAdvances
{
    float Advance(int codepoint);
}

/// <summary>
/// How wide a line of UI text is, for widgets that place something beside a text (a text field's caret).
/// The window host hands over the metrics of the font it draws with; without one (headless) every
/// character is taken as an average width, near enough for anything that only places a caret.
/// </summary>
public static class TextMetrics
{
    /// <summary>The average advance of the shipped bold font's letters and digits, in ems.</summary>
    public const float AverageAdvance = 0.68f;

    /// <summary>Set by the window host once its font is loaded; null measures with <see cref="AverageAdvance"/>.</summary>
    public static IGlyphAdvances? Source { get; set; }

    /// <summary>The width of <paramref name="text"/> on one line at <paramref name="fontSize"/>, in canvas units.</summary>
    public static float Width(ReadOnlySpan<char> text, float fontSize)
    {
        var m = Source;
        if (m == null) return text.Length * AverageAdvance * fontSize;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += m.Advance(cp == '\t' ? ' ' : cp);
        }
        return w * fontSize;
    }
}
