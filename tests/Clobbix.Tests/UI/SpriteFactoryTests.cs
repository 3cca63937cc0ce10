/*
 * Draws icons in memory and inspects their raw pixel bytes, with no screen or flow involved. Icons
 * supplies the names, Make turns a name into a sprite, and the theory counts solid and partly
 * clear pixels in each. The two facts look at single sprites: the colour kept under clear pixels,
 * and the slicing border of a rounded rectangle.
 */
namespace Clobbix.Tests.UI;

public sealed class SpriteFactoryTests
{
    /// <summary>
    /// Four bytes per pixel, row by row, with alpha last: in a sprite 64 wide, pixel (32, 24) has
    /// its alpha at (24 * 64 + 32) * 4 + 3 = 6275.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.pixels[(y * s.width + x) * 4 + 3];

    public static TheoryData<string> Icons() => new() { "circle", "star", "heart", "shield", "lightning", "triangle", "arrow", "check", "coin", "lock", "gift", "rounded", "cross", "gear", "video" };

    /// <summary>
    /// "rounded" has no case of its own and takes the default, as would any unknown name, so a name
    /// added to Icons needs a case here.
    /// </summary>
    private static Sprite Make(string name, int size) => name switch
    {
        "circle" => SpriteFactory.Circle(size, Color.White),
        "star" => SpriteFactory.Star(size, Color.Yellow),
        "heart" => SpriteFactory.Heart(size, Color.Red),
        "shield" => SpriteFactory.Shield(size, Color.Blue),
        "lightning" => SpriteFactory.Lightning(size, Color.Yellow),
        "triangle" => SpriteFactory.Triangle(size, Color.Gray),
        "arrow" => SpriteFactory.Arrow(size, Color.Green),
        "check" => SpriteFactory.Check(size, Color.Green),
        "coin" => GameArt.Coin(size),
        "lock" => GameArt.Lock(size, Color.Yellow, Color.Gray),
        "gift" => GameArt.Gift(size, Color.Red, Color.Yellow),
        "cross" => SpriteFactory.Cross(size, Color.White),
        "gear" => SpriteFactory.Gear(size, Color.Gray),
        "video" => GameArt.Video(size, Color.White, Color.Red),
        _ => SpriteFactory.RoundedRect(size, size, size / 4f, Color.White),
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_have_clear_corners_solid_bodies_and_soft_edges(string name)
    {
        var s = Make(name, 64);
        Assert.Equal(64 * 64 * 4, s.pixels.Length);
        Assert.Equal(0, Alpha(s, 0, 0));
        int solid = 0, partial = 0;
        for (int i = 3; i < s.pixels.Length; i += 4)
        {
            if (s.pixels[i] == 255) solid++;
            else if (s.pixels[i] > 0) partial++;
        }
        // Integer division gives 409, so at least 410 of the 4,096 pixels must be fully opaque.
        Assert.True(solid > 64 * 64 / 10, $"{name}: {solid} solid pixels");
        Assert.True(partial > 20, $"{name}: {partial} edge pixels"); // anti-aliased, not a hard mask
    }

    [Fact]
    public void Clear_pixels_keep_the_edge_colour_so_filtering_leaves_no_dark_rim()
    {
        var s = SpriteFactory.Circle(32, new Color(1, 0.5f, 0));
        Assert.Equal(255, s.pixels[0]);
        // Half of 255 is 127.5, stored as 128. Pixel 0 is a corner outside the circle, so it holds
        // the colour with zero alpha.
        Assert.Equal(128, s.pixels[1]);
        Assert.Equal(0, s.pixels[3]);
    }

    [Fact]
    public void Rounded_rect_borders_cover_its_corners_for_slicing()
    {
        var s = SpriteFactory.RoundedRect(64, 48, 16, Color.White, Color.Black, 3);
        // The border must cover the radius of 16 yet stay under 24, half the height, so that equal
        // borders above and below leave a middle strip to stretch.
        Assert.True(s.border.l >= 16 && s.border.l < 24, $"{s.border}");
        Assert.Equal(s.border.l, s.border.t);
        Assert.Equal(255, Alpha(s, 32, 24));
        Assert.Equal(0, Alpha(s, 1, 1));
    }
}
