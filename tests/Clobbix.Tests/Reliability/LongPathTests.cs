using System.Text;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// Data folders with long paths, in several scripts. The system takes paths of thousands of bytes, the progress
/// store's file only up to 504 bytes: past that the game played, exited 0, kept the changes "for later", and
/// the next start was back at level 1. Now the store opens whatever it can, and says plainly at start when the
/// folder cannot keep progress, as for a folder that cannot be made.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class LongPathTests : IDisposable
{
    private const string Record = AntiCheatPref.PREFIX + DataSave.PREF_DATA;
    private readonly TempDir _dir = new();
    private readonly LogCapture _log;

    public LongPathTests()
    {
        _log = new LogCapture(); // a run of its own: it hears this test only
    }

    private List<string> Logged(string words) => _log.With(words);

    /// <summary>
    /// A folder below the test's own whose path, plus <paramref name="tail"/>, is exactly <paramref name="bytes"/>
    /// bytes of UTF-8: components of <paramref name="unit"/> (at most 250 bytes each), topped up with ASCII.
    /// </summary>
    private string FolderOf(int bytes, string unit, string tail)
    {
        var path = new StringBuilder(_dir.Path);
        int left = bytes - Encoding.UTF8.GetByteCount(_dir.Path) - Encoding.UTF8.GetByteCount(tail);
        Assert.True(left >= 2, "the test folder's own path is already that long");
        // Folders of 250 bytes each (a name may have 255), then one with what is left.
        for (; left > 252; left -= 251) path.Append('/').Append(Name(250, unit));
        path.Append('/').Append(Name(left - 1, unit));
        var dir = path.ToString();
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(dir + tail));
        return dir;
    }

    // A folder name of exactly that many bytes: the script's characters, topped up with ASCII.
    private static string Name(int bytes, string unit)
    {
        int unitBytes = Encoding.UTF8.GetByteCount(unit);
        int n = bytes / unitBytes;
        return string.Concat(Enumerable.Repeat(unit, n)) + new string('a', bytes - n * unitBytes);
    }

    private const string Store = "/prefs.db";

    [Theory]
    [InlineData("a", 300, true)]
    [InlineData("a", 504, true)]    // the longest the store opens
    [InlineData("a", 505, false)]
    [InlineData("日", 504, true)]    // three bytes a character
    [InlineData("日", 568, false)]   // 184 characters in four folders, as a player had it
    [InlineData("я", 504, true)]     // two bytes
    [InlineData("я", 1000, false)]
    [InlineData("😀", 2000, false)]  // four bytes
    public void Progress_is_kept_where_the_store_can_open_and_said_to_be_lost_where_it_cannot(string unit, int storeBytes, bool kept)
    {
        var dir = FolderOf(storeBytes, unit, Store);
        Assert.True(DataFolder.Open(dir, [Record]));
        try
        {
            Assert.Equal(kept, Preferences.Store.Healthy);
            Preferences.Store.SetString(Record, "level 9");
        }
        finally { DataFolder.Close(); }
        Assert.True(DataFolder.Open(dir, [Record]));
        try
        {
            // The next start reads back what the last one kept, or says again, plainly, that nothing is kept.
            Assert.Equal(kept ? "level 9" : null, Preferences.Store.GetString(Record));
            Assert.Equal(kept, Preferences.Store is SqlitePreferenceStore);
            Assert.Equal(kept ? 0 : 2, Logged("progress cannot be kept in this data folder").Count);
            Assert.Empty(Logged("written once"));
            Assert.Empty(Logged("could not be written"));
            Assert.Equal(kept, File.Exists(dir + Store));
            Assert.True(File.Exists(Path.Combine(dir, "logs", "clobbix.log")), "the log has its file however long the path");
        }
        finally { DataFolder.Close(); }
    }

    [Fact]
    public void A_short_link_to_a_long_folder_is_judged_by_where_it_leads()
    {
        var dir = FolderOf(600, "a", Store);
        Directory.CreateDirectory(dir);
        var link = _dir.File("short");
        Directory.CreateSymbolicLink(link, dir);
        Assert.True(DataFolder.Open(link, [Record]));
        try
        {
            Assert.IsType<MemoryPreferenceStore>(Preferences.Store);
            Assert.Single(Logged("progress cannot be kept in this data folder"), l => l.Contains("links resolved"));
        }
        finally { DataFolder.Close(); }
    }

    /// <summary>A folder so long that its own files would pass the system's limit is not made at all: no lock, log or store in it.</summary>
    [Fact]
    public void A_folder_too_long_for_the_files_kept_in_it_is_not_used_at_all()
    {
        if (PathLimits.SystemBytes == 0) return;
        var dir = FolderOf(PathLimits.SystemBytes - 10, "a", "");
        Assert.True(DataFolder.Open(dir, [Record]));
        try
        {
            Assert.Null(DataFolder.Dir);
            Assert.False(Preferences.Store.Healthy);
            Assert.Single(Logged($"The data folder cannot be used: its path is {PathLimits.SystemBytes - 10:N0} bytes long"),
                l => l.Contains($"past the system's limit of {PathLimits.SystemBytes:N0} bytes"));
            Assert.False(Directory.Exists(dir));
        }
        finally { DataFolder.Close(); }
    }

    /// <summary>
    /// The analytics file under a folder that cannot take it (its path too long, its folder in the way) fails every
    /// event alike: one line says it, the losses are counted, and one line says when events are written again.
    /// </summary>
    [Fact]
    public void An_analytics_file_that_cannot_be_written_is_reported_once_not_per_event()
    {
        var blocker = _dir.File("analytics");
        File.WriteAllText(blocker, "a file where the folder belongs");
        var sdk = new Clobbix.Platform.Services.AnalyticsSdk(Path.Combine(blocker, "events.jsonl"), Clobbix.Platform.Services.JsonRemoteValueSource.None(), () => null);
        for (int i = 0; i < 50; i++) sdk.LogEvent($"level_start_{i}", []);
        Assert.Single(Logged("not written"));
        File.Delete(blocker);
        sdk.LogEvent("level_complete", []);
        Assert.Single(Logged("takes events again; 50 event(s) were lost meanwhile"));
        Assert.Single(File.ReadAllLines(Path.Combine(blocker, "events.jsonl")));
    }

    /// <summary>The game itself says it at start, on standard error, and still plays and exits 0.</summary>
    [Fact]
    public void The_game_says_at_start_that_progress_cannot_be_kept_under_a_long_path()
    {
        var dir = FolderOf(568, "日", Store);
        var r = ClobbixProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], _dir.Path, withDisplay: false, timeoutMs: 90_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("progress cannot be kept in this data folder", r.Err);
        Assert.Contains("start the game with a shorter --data-dir", r.Err);
        Assert.DoesNotContain("could not be written", r.Err);
        Assert.DoesNotContain("once the store is writable again", r.Err);
    }

    public void Dispose()
    {
        _log.Dispose();
        GameReset.All();
        _dir.Dispose();
    }
}
