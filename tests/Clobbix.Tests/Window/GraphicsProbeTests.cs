using Clobbix.Window;

namespace Clobbix.Tests.Window;

public sealed class GraphicsProbeTests
{
    [Theory]
    // linux, LIBGL_ALWAYS_SOFTWARE, device files present, software only
    [InlineData(true, null, "", true)]                         // no graphics card: only the software GL
    [InlineData(true, null, "/dev/dri", false)]
    [InlineData(true, null, "/dev/nvidia0", false)]
    [InlineData(true, "1", "/dev/dri", true)]                  // asked for outright
    [InlineData(true, "true", "/dev/dri", true)]
    [InlineData(true, "0", "/dev/dri", false)]
    [InlineData(true, "false", "", true)]                      // not asked for, but there is no card
    [InlineData(true, "", "/dev/dri", false)]
    [InlineData(false, "1", "", false)]                        // other systems: the card's driver
    public void Multisampling_is_left_out_only_where_nothing_but_the_software_GL_can_draw(bool linux, string? alwaysSoftware, string present, bool expected)
    {
        var files = present.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, GraphicsProbe.SoftwareOnly(linux, alwaysSoftware, files.Contains));
    }
}
