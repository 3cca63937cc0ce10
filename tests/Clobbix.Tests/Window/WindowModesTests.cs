/*
 * Starts the game as a separate process several times over one data directory and checks that the
 * window state saved by one run shapes the next. Shot runs the game and measures the window by the
 * size of its screenshot, while Kept and Keep read and replace the saved JSON in the prefs
 * database between runs. The order of steps within a test matters, because each run both reads and
 * rewrites that row.
 */
using System.Text.Json;
using Clobbix.Window;
using Microsoft.Data.Sqlite;

namespace Clobbix.Tests.Window;

/// <summary>The window's size, place and full-screen mode come back at the next start, through the real store.</summary>
[Collection(OneAtATime.Name)]
public sealed class WindowModesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-modes-").FullName;
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// A folder that still has a file in use is left behind rather than failing a test that has
    /// passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Every call shares Data, so a call without --window shows what the runs before it stored. A
    /// non-zero exit code fails here, before the image is read.
    /// </summary>
    private (int w, int h) Shot(params string[] extra)
    {
        var shot = Path.Combine(_dir, $"s{Guid.NewGuid():N}.png");
        var r = ClobbixProcess.Run(["--demo", "--screenshot", shot, "--at-frame", "20", "--data-dir", Data, .. extra], _dir);
        Assert.True(r.ExitCode == 0, r.ToString());
        var (w, h, _) = ImageFiles.LoadRgba(shot);
        return (w, h);
    }

    /// <summary>
    /// Gives null when the row is missing or its value is not text.
    /// </summary>
    private string? Kept()
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={Path.Combine(Data, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", "window_settings");
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Needs an earlier Shot, since only the game creates the prefs table; the upsert then replaces
    /// the row that run left.
    /// </summary>
    private void Keep(string json)
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={Path.Combine(Data, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v";
        cmd.Parameters.AddWithValue("$k", "window_settings");
        cmd.Parameters.AddWithValue("$v", json);
        cmd.ExecuteNonQuery();
    }

    [DisplayFact]
    public void The_size_of_the_last_run_comes_back_and_the_command_line_wins_over_it()
    {
        Assert.Equal((640, 400), Shot("--window", "640x400"));
        var kept = JsonDocument.Parse(Kept()!).RootElement;
        Assert.Equal(640, kept.GetProperty("w").GetInt32());
        Assert.False(kept.GetProperty("full").GetBoolean());
        Assert.Equal((640, 400), Shot()); // landscape, kept
        Assert.Equal((360, 640), Shot("--window", "360x640"));
        Assert.Equal((360, 640), Shot());
    }

    [DisplayFact]
    public void Full_screen_comes_back_on_the_monitor_and_a_place_off_every_monitor_is_brought_back()
    {
        Shot("--window", "500x500"); // makes the store
        Keep("""{"x":100,"y":50,"w":500,"h":500,"full":true}""");
        var (w, h) = Shot();
        // The stored size is 500 x 500, so a larger picture both ways can only come from the full
        // flag.
        Assert.True(w > 500 && h > 500, $"full screen gave {w} x {h}");
        var kept = JsonDocument.Parse(Kept()!).RootElement;
        Assert.True(kept.GetProperty("full").GetBoolean());
        Assert.Equal(500, kept.GetProperty("w").GetInt32()); // the windowed size is what full screen goes back to

        Keep("""{"x":90000,"y":-90000,"w":500,"h":500,"full":false}""");
        Assert.Equal((500, 500), Shot());
        kept = JsonDocument.Parse(Kept()!).RootElement;
        // The exact place depends on the monitors, so only a plausible range is checked; 90000 and
        // -90000 both fall outside it.
        Assert.InRange(kept.GetProperty("x").GetInt32(), 0, 8000);
        Assert.InRange(kept.GetProperty("y").GetInt32(), 0, 8000);

        Keep("not json");
        Assert.Equal((540, 960), Shot()); // damaged: the usual size, with a log line
    }
}
