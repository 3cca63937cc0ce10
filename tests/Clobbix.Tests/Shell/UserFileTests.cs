/*
 * Feeds UserFile, the remote value source and the level loader paths that report no length, never
 * end or never answer. Calls that could block run under a time limit, and the config and level
 * tests then check that defaults remain and the reason was logged.
 */
using System.Diagnostics;
using Clobbix.Platform.Services;
using Clobbix.Tests.Prefs;

namespace Clobbix.Tests.Shell;

/// <summary>Files named on the command line that are not plain files, or that say they are smaller than they are.</summary>
[Collection(OneAtATime.Name)]
public sealed class UserFileTests : ShellFixture
{
    /// <summary>
    /// Bounds a read that hangs, so it fails its test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Opening a named pipe for reading normally waits for a writer, and none ever comes here.
    /// </summary>
    private static string MakeFifo(TempDir dir)
    {
        var path = dir.File("pipe");
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.True(File.Exists(path));
        return path;
    }

    [Fact]
    public void The_cap_counts_what_is_read_not_what_the_file_reports()
    {
        // Files under /proc report a length of 0 and hold more.
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);
        var ex = Assert.Throws<IOException>(() => UserFile.ReadText("/proc/self/maps", 64));
        Assert.Contains("more than 64 bytes", ex.Message);
        Assert.NotEmpty(UserFile.ReadText("/proc/self/maps", 1 << 24));
    }

    [Fact]
    public async Task Devices_and_pipes_are_refused_without_reading_or_waiting()
    {
        using var dir = new TempDir();
        var fifo = MakeFifo(dir);
        foreach (var path in new[] { "/dev/zero", fifo, dir.Path })
        {
            // A read that blocked would end in a TimeoutException, which is not an IOException, so
            // waiting fails the test just as reading would.
            await Assert.ThrowsAsync<IOException>(() => Task.Run(() => UserFile.ReadBytes(path, 1 << 20)).WaitAsync(Generous));
        }
    }

    [Fact]
    public async Task A_config_or_levels_file_on_a_device_or_pipe_keeps_the_defaults()
    {
        using var dir = new TempDir();
        var fifo = MakeFifo(dir);
        foreach (var path in new[] { "/dev/zero", fifo })
        {
            var source = JsonRemoteValueSource.FromFile(path);
            await source.FetchAsync(TimeSpan.Zero).WaitAsync(Generous);
            Assert.Equal(0, source.Count);

            // LoadAllLevel must fall back to the built-in text, whose two lines become the two
            // levels expected below.
            GameOptions.Current.LevelsFile = path;
            GameManager.builtInLevelText = () => "L1\nL2";
            await Task.Run(GameManager.LoadAllLevel).WaitAsync(Generous);
            Assert.Equal(["L1", "L2"], GameManager.allLevelData);
        }
        Assert.True(Logged("is a device"));
        Assert.True(Logged("is a named pipe"));
    }
}
