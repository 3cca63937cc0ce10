/*
 * Checks text layout and the rounding of corners against numbers that can be worked out by hand.
 * Lay builds a TextLayout from a Text, a box and the fixed-width Mono metrics, and the tests read
 * its lines, size, block and pen positions. The corner test stands apart: it measures the segment
 * count UIPainter picks against the true arc.
 */
using System.Numerics;
using Clobbix.Window;

namespace Clobbix.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph half an em wide: a 10-letter line at size 20 is 100 units.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// Advances are in ems, so the font size scales them: 0.5 at size 20 is 10 units a
        /// character.
        /// </summary>
        public float Advance(int codepoint) => 0.5f;
    }

    private static TextLayout Lay(string s, Vector2 box, int size = 20, bool wrap = false, bool bestFit = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = new Text { text = s, fontSize = size, wrap = wrap, bestFit = bestFit, alignment = align };
        var l = new TextLayout();
        l.Build(t, box, new Mono());
        return l;
    }

    /// <summary>
    /// A line that exactly fills the width still fits: "three four" is 10 characters, 100 units.
    /// "one two" is 70, and adding " three" would make 130, so it breaks there.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 100, new[] { "one two", "three four" })]
    [InlineData("one two three four", 1000, new[] { "one two three four" })]
    [InlineData("abcdefghijklmnop", 100, new[] { "abcdefghij", "klmnop" })] // a word longer than the line splits
    [InlineData("line one\nline two", 1000, new[] { "line one", "line two" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    public void Wrapping_breaks_at_spaces_and_newlines(string s, float width, string[] lines)
    {
        Assert.Equal(lines, Lay(s, new Vector2(width, 500), wrap: true).Lines());
    }

    [Fact]
    public void Best_fit_shrinks_a_wide_line_to_the_box_and_never_grows()
    {
        var l = Lay("0123456789", new Vector2(50, 40), bestFit: true); // 100 wide at 20
        // Ten characters at half an em take 5 × size, so a width of 50 gives size 10.
        Assert.Equal(10, l.Size, 3);
        Assert.Equal(20, Lay("0123", new Vector2(500, 40), bestFit: true).Size);
        Assert.Equal(20, Lay("0123456789", new Vector2(50, 40)).Size); // no best fit: overflows

        // Wrapped text shrinks until its lines fit the height.
        var w = Lay("aaaa bbbb cccc dddd eeee ffff", new Vector2(100, 40), wrap: true, bestFit: true);
        // At size 20 only two words fit a line (90 units), which makes three lines, too tall for
        // 40.
        Assert.True(w.BlockSize.Y <= 40.01f, $"{w.BlockSize.Y}");
        Assert.True(w.Size < 20);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 50, 60)]
    [InlineData(TextAnchor.LowerRight, 100, 20)]
    public void Alignment_places_the_block_in_the_box(TextAnchor align, float x, float top)
    {
        var l = Lay("0123456789", new Vector2(200, 100), align: align); // 100 x 20 block
        Assert.Equal(10, l.GlyphCount);
        // Y grows upwards: a 20-high block centred in a 100-high box has its top at 60, and its
        // left edge is (200 - 100) / 2 = 50.
        Assert.Equal(new Vector2(x, top), l.Pen[0]);
        Assert.Equal(new Vector2(x + 90, top), l.Pen[9]);
    }

    [Fact]
    public void Layout_is_rebuilt_only_when_text_size_or_box_change()
    {
        var t = new Text { text = "Coins 10", fontSize = 30 };
        var l = new TextLayout();
        var box = new Vector2(300, 60);
        l.Build(t, box, new Mono());
        Assert.True(l.IsCurrent(t, box));
        t.text = "Coins 10";
        Assert.True(l.IsCurrent(t, box)); // the same text does not count as a change
        t.text = "Coins 11";
        Assert.False(l.IsCurrent(t, box));
        l.Build(t, box, new Mono());
        // The rebuild has just made the layout current, so only the box, one unit wider, differs
        // here.
        Assert.False(l.IsCurrent(t, box + Vector2.UnitX));
        t.fontSize = 31;
        Assert.False(l.IsCurrent(t, box));
        Assert.Equal(7, new TextLayout().Also(x => x.Build(t, box, new Mono())).GlyphCount); // spaces are not drawn
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Returns its argument, so a layout can be built and read within one expression.
    /// </summary>
    public static T Also<T>(this T v, Action<T> a) { a(v); return v; }
}

public sealed class CornerSegmentTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(18f)]
    [InlineData(60f)]
    [InlineData(300f)]
    public void Rounded_corners_stay_within_a_quarter_of_a_pixel_of_the_arc(float radiusPx)
    {
        int n = UIPainter.CornerSegments(radiusPx);
        // Zero segments means a square corner, allowed only below one pixel; returning here also
        // keeps the division below from yielding NaN.
        if (n == 0) { Assert.True(radiusPx < 1); return; }
        // Each segment spans 90°/n, and its widest gap from the arc is r(1 - cos(half that
        // angle)). At radius 18, five segments leave about 0.22 px and four about 0.35.
        float sagitta = radiusPx * (1 - MathF.Cos(MathF.PI / 4 / n));
        Assert.True(sagitta <= 0.2501f || n == 32, $"{n} segments leave {sagitta} px");
        Assert.True(n <= 32);
    }
}
