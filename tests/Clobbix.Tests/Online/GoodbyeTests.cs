using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Online;

/// <summary>A game that closes says goodbye to the game server, so its session ends there instead of seeming dropped.</summary>
public sealed class GoodbyeTests
{
    [DevServerFact]
    public void A_game_that_ends_closes_its_connection_before_the_process_goes()
    {
        using var server = DevServer.Start();
        using var dir = new TempDir();
        var r = ClobbixProcess.Run(["--headless", "--autoplay", "--seed", "3", "--until-result", "--data-dir", dir.File("data"),
            "--server-url", server.Url], dir.Path, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.NotEmpty(server.Envelopes("CS_INIT_SESSION"));
        var bye = server.WaitFor(l => l.GetProperty("event").GetString() == "disconnect", TimeSpan.FromSeconds(10), "disconnect");
        // The client's own goodbye, not a connection that simply went away with the process.
        Assert.Equal("client namespace disconnect", bye.GetProperty("reason").GetString());
    }
}
