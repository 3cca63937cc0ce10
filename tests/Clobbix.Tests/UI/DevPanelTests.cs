/*
 * Checks the two switches for the developer panel, the dev option and the CLOBBIX_DEV_PANEL
 * variable, by tapping the level badge three times, and checks that the command line parser sets
 * the option from --dev.
 */
using Clobbix.Game;

namespace Clobbix.Tests.UI;

/// <summary>The developer panel opens only where whoever runs the game has switched it on.</summary>
[Collection("Arena")]
public sealed class DevPanelTests
{
    [Theory]
    [InlineData(false, null, false)] // the shipped game
    [InlineData(true, null, true)] // --dev
    [InlineData(false, "1", true)] // CLOBBIX_DEV_PANEL=1
    [InlineData(false, "0", false)]
    public void Three_taps_on_the_level_badge_open_the_panel_only_where_it_is_switched_on(bool devOption, string? setting, bool opens)
    {
        // The variable belongs to the whole process, so the old value is kept and put back even
        // when an assertion fails. A null setting removes it.
        var was = Environment.GetEnvironmentVariable("CLOBBIX_DEV_PANEL");
        Environment.SetEnvironmentVariable("CLOBBIX_DEV_PANEL", setting);
        try
        {
            // Started after the variable is set, and disposed before the finally block restores
            // it.
            using var f = UiFlow.Start(dev: devOption);
            var common = f.Game.viewCommon!;
            for (int i = 0; i < 3; i++) f.Tap(common.btnTest!);
            Assert.Equal(opens, f.Shown(common.viewTest));
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLOBBIX_DEV_PANEL", was);
        }
    }

    [Fact]
    public void The_command_line_switches_it_on_and_leaves_it_off_by_default()
    {
        Assert.True(Clobbix.CommandLine.Parse(["--dev"]).Game.Dev);
        Assert.False(Clobbix.CommandLine.Parse([]).Game.Dev);
        Assert.Contains("--dev", Clobbix.CommandLine.Usage);
    }
}
