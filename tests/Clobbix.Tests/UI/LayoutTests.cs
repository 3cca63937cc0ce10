/*
 * Checks how the UI layout turns a RectTransform's anchors, pivot, position and size into a
 * rectangle in canvas units. The tests build objects under the fixture's Canvas, set the layout
 * values and compare the result of World.UI.RectOf with a rectangle worked out by hand, given as
 * lower left corner, width and height. AssertRect makes those comparisons with a small tolerance,
 * because scale and rotation bring rounding. The last test also changes the global Screen size to
 * see how the canvas fits its window.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    // The canvas is 720 x 1280 canvas units here: x from -360 to 360, y from -640 to 640.
    [Theory]
    [InlineData("centre", .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100, -50, -50, 100, 100)]
    [InlineData("pivot lower left", .5f, .5f, .5f, .5f, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData("top right corner inset", 1, 1, 1, 1, 1, 1, -10, -10, 100, 40, 250, 590, 100, 40)]
    [InlineData("bottom left, centred pivot", 0, 0, 0, 0, .5f, .5f, 100, 100, 50, 50, -285, -565, 50, 50)]
    [InlineData("stretch", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, -360, -640, 720, 1280)]
    [InlineData("stretch with margins", 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -100, -340, -590, 680, 1180)]
    [InlineData("stretch off centre", 0, 0, 1, 1, 0, 0, 20, 0, -40, 0, -340, -640, 680, 1280)]
    [InlineData("bottom bar", 0, 0, 1, 0, .5f, 0, 0, 0, 0, 120, -360, -640, 720, 120)]
    [InlineData("right column", 1, 0, 1, 1, 1, .5f, 0, 0, 200, -200, 160, -540, 200, 1080)]
    public void Rect_follows_anchors_pivot_position_and_size(string name,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sX, float sY,
        float x, float y, float w, float h)
    {
        // Size is the anchor span plus sizeDelta, and the pivot sits at the same fraction of the
        // anchor span, moved by anchoredPosition. For the inset corner the anchor is (360, 640),
        // the pivot lands on (350, 630), and a 100 x 40 box hanging from its top right starts at
        // (250, 590). For the stretch with margins the width is 720 - 40 = 680.
        var go = new GameObject(name, Canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new(aMinX, aMinY);
        rt.anchorMax = new(aMaxX, aMaxY);
        rt.pivot = new(pX, pY);
        rt.anchoredPosition = new(posX, posY);
        rt.sizeDelta = new(sX, sY);
        AssertRect(new UIRect(x, y, w, h), World.UI.RectOf(rt));
    }

    [Fact]
    public void Children_lay_out_in_the_parent_rect_after_its_scale_and_turn()
    {
        // The panel spans x 0 to 200 and y -50 to 50, so a 20 unit badge whose anchors and pivot
        // are both at the top right starts at (180, 30).
        var parent = new GameObject("Panel", Canvas.transform);
        var prt = parent.AddComponent<RectTransform>();
        prt.anchoredPosition = new(100, 0);
        prt.sizeDelta = new(200, 100);
        var child = new GameObject("Badge", parent.transform);
        var crt = child.AddComponent<RectTransform>();
        crt.AnchorAt(Vector2.One);
        crt.sizeDelta = new(20, 20);
        AssertRect(new UIRect(180, 30, 20, 20), World.UI.RectOf(crt));

        parent.transform.localScale = new Vector3(2, 2, 1); // around the pivot, the panel's centre
        AssertRect(new UIRect(-100, -100, 400, 200), World.UI.RectOf(prt));
        // Doubling moves the panel's top right corner to (300, 100) and makes the badge 40 wide,
        // hence 260 and 60.
        AssertRect(new UIRect(260, 60, 40, 40), World.UI.RectOf(crt));
        Assert.Equal(new Vector2(280, 80), World.UI.CenterOf(child));

        // The scale goes back to one first, so that the numbers below come from the turn alone.
        parent.transform.localScale = Vector3.One;
        parent.transform.localRotation = MathX.Euler(0, 0, 90); // counter-clockwise: the top right corner goes to the top left
        AssertRect(new UIRect(50, -100, 100, 200), World.UI.RectOf(prt));
        // RectOf gives the upright box around the turned element. The badge lies 80 to 100 right
        // of and 30 to 50 above the panel's centre; after the turn it is 30 to 50 left and 80 to
        // 100 above, so it starts at (50, 80).
        AssertRect(new UIRect(50, 80, 20, 20), World.UI.RectOf(crt));

        // The local rect ignores scale and turn.
        AssertRect(new UIRect(-20, -20, 20, 20), crt.rect); // pivot at its top right
    }

    [Fact]
    public void Objects_without_a_rect_transform_take_the_parent_rect_and_local_position_offsets()
    {
        var panel = new GameObject("Panel", Canvas.transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.sizeDelta = new(300, 200);
        var plain = new GameObject("Plain", panel.transform);
        AssertRect(new UIRect(-150, -100, 300, 200), World.UI.RectOf(plain));

        // A local position moves an element on top of its anchored position (shifting pressed button contents).
        plain.transform.localPosition = new Vector3(0, -6, 0);
        AssertRect(new UIRect(-150, -106, 300, 200), World.UI.RectOf(plain));
    }

    [Fact]
    public void Offsets_stretch_an_element_to_fill_its_parent_and_the_canvas_rect_is_its_size()
    {
        var go = new GameObject("View", Canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // This must come before the offsets: setting both offsets to zero pins the corners to the
        // anchors and has to wipe out this position.
        rt.anchoredPosition = new(30, 40);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        AssertRect(new UIRect(-360, -640, 720, 1280), World.UI.RectOf(rt));

        var canvasRt = Canvas.gameObject.AddComponent<RectTransform>();
        // At 1.5 pixels per unit the canvas still measures 720 x 1280, because its rect is in
        // canvas units and not in pixels.
        Screen.width = 1080; Screen.height = 1920;
        Assert.Equal(new Vector2(720, 1280), canvasRt.rect.size);
        Screen.width = 1280; Screen.height = 720; // landscape: the layout keeps its shape, fitted inside the window
        Assert.Equal(720f, canvasRt.rect.width, 2);
        Assert.Equal(1280f, canvasRt.rect.height, 2);
        // The smaller ratio wins: 1280 / 720 is about 1.78 and 720 / 1280 is 0.5625, so height
        // limits the fit and the spare width shows up in windowSize.
        Assert.Equal(0.5625f, Canvas.scaleFactor, 4);
        Assert.Equal(1280f / 0.5625f, Canvas.windowSize.X, 1); // the window around it, in canvas units
        Assert.Equal(1280f, Canvas.windowSize.Y, 1);
    }

    private static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.True(Near(expected.x, actual.x) && Near(expected.y, actual.y) && Near(expected.width, actual.width) && Near(expected.height, actual.height),
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The limit is strict, and a NaN on either side fails the comparison, so a broken layout
    /// cannot pass as near.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
