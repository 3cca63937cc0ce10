namespace Clobbix.Tests.Rendering;

/// <summary>A shadow stays with things near the ground and fades for things thrown high out of view.</summary>
public sealed class BlobShadowTests
{
    [Theory]
    [InlineData(0f, 1f)]      // a character on the floor
    [InlineData(2.5f, 1f)]    // a coin hovering, waiting to be taken
    [InlineData(5f, 0.5f)]    // on its way up
    [InlineData(11.5f, 0f)]   // a coin at the top of its throw, off the top of the screen
    public void Opacity_follows_the_height_above_the_ground(float height, float share)
    {
        var s = new BlobShadow { opacity = 0.4f };
        Assert.Equal(0.4f * share, s.OpacityAt(height), 3);
    }
}
