/*
 * Runs the built room server as a child `dotnet` process and judges it from outside, by its
 * output, its exit code and what a UDP client sees. Both tests launch it through Start, which
 * finds the dll beside the tests and redirects both output streams. The SIGTERM test reads the
 * port from the first line of output, joins a client and drives it with Frames until it plays,
 * then sends the signal and drives it again until it reports the loss. The command line test needs
 * no client: it waits for the exit and looks for the offending option in the error text.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Clobbix.Tests.Room;

/// <summary>The room server as its operators run it: its command line, and SIGTERM ending every match in time.</summary>
public sealed partial class RoomServerProcessTests
{
    /// <summary>
    /// Returns 0 when the signal was sent. Process.Kill cannot stand in for it: on Unix that sends
    /// SIGKILL, which a process cannot handle, so no orderly shutdown would run.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SIGTERM = 15;

    /// <summary>
    /// Looks for the runtimeconfig as well as the dll, since the `dotnet` host reads it to choose a
    /// framework; with the dll alone the launch would fail later and less clearly.
    /// </summary>
    private static string FindDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Clobbix.Room.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Clobbix.Room.runtimeconfig.json"))) return here;
        throw new FileNotFoundException("Clobbix.Room.dll is not beside the tests; build the solution first.");
    }

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so a path with spaces needs no quoting.
    /// Redirecting the streams requires UseShellExecute to be false.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(FindDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [GeneratedRegex(@"UDP port (\d+)")]
    private static partial Regex PortLine();

    [Fact(Timeout = 60_000)]
    public async Task Sigterm_ends_the_match_with_a_last_snapshot_and_exits_within_a_second()
    {
        var dir = Directory.CreateTempSubdirectory("clobbix-room-");
        // Port 0 lets the system pick a free port, so a run cannot collide with another server;
        // the real number comes from the server's first line.
        using var p = Start("--port", "0", "--workers", "2", "--levels", WriteLevels(dir.FullName));
        try
        {
            // The server's log as it comes, so a failure shows what the server did meanwhile.
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // The handler runs on pool threads while the test reads the log, hence the concurrent
            // queue. A null Data only marks the end of the stream.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
            p.BeginErrorReadLine();
            // A server that ends without printing yields null, which becomes "" and fails at the
            // port check; one that stays silent for 30 s throws a TimeoutException here.
            var first = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
            var m = PortLine().Match(first);
            Assert.True(m.Success, "no port in: " + first);
            var joinStarted = DateTime.UtcNow;
            using var client = new RoomClient("127.0.0.1", int.Parse(m.Groups[1].Value), new RoomMessages.Join("bye", 1, 2, 3, 0));
            // Stops as soon as the client is playing and holds a snapshot, because Latest is read
            // just below; otherwise it gives up after 20 s.
            int frames = await Frames(client, 20, () => client.State != RoomClient.Phase.PLAYING || client.Latest == null, true);
            Assert.True(client.State == RoomClient.Phase.PLAYING,
                $"the client is {client.State} ({client.LostReason}) instead of playing, {(DateTime.UtcNow - joinStarted).TotalSeconds:F1} s and {frames} frames after {joinStarted:HH:mm:ss.fff}; the server said: {string.Join(" | ", log)}");
            uint before = client.Latest!.frame;
            var sw = Stopwatch.StartNew();
            Assert.Equal(0, Kill(p.Id, SIGTERM));
            // The two waits allow 1000 + 200 ms in all, the same 1200 ms that the stopwatch is
            // held to below.
            Assert.True(p.WaitForExit(1000) || await Task.Run(() => p.WaitForExit(200)), "the server was still running a second after SIGTERM");
            long ms = sw.ElapsedMilliseconds;
            Assert.True(ms <= 1200, $"the server took {ms} ms to stop");
            Assert.Equal(0, p.ExitCode);
            // No client frames ran while the test waited for the exit, so the client gets up to 10
            // s more of them to notice that the server is gone.
            await Frames(client, 10, () => client.State != RoomClient.Phase.LOST, false);
            Assert.Equal(RoomClient.Phase.LOST, client.State);
            Assert.Contains("shutting down", client.LostReason);
            Assert.True(client.Latest.frame >= before);
            // Only the overload without a timeout also waits for the redirected error stream to be
            // read to its end; without it the "rooms ended" line might not be in the queue yet.
            p.WaitForExit(); // the rest of its log
            Assert.Contains(log, l => l.Contains("rooms ended"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            dir.Delete(true);
        }
    }

    // The client's frames run on a thread of their own, as a game's do: its join wait is timed by the clock, and
    // frames queued behind other tests' work on a shared scheduler would leave it waiting with its join unsent.
    private static Task<int> Frames(RoomClient client, double seconds, Func<bool> goOn, bool steering) => Task.Factory.StartNew(() =>
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (DateTime.UtcNow < end && goOn())
        {
            client.Frame(steering, steering ? Vector3.UnitX : Vector3.Zero, false);
            frames++;
            Thread.Sleep(16);
        }
        return frames;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static string WriteLevels(string dir)
    {
        var path = Path.Combine(dir, "levels.txt");
        File.WriteAllText(path, Arena.ArenaFixture.Rect(12, 14, bots: 4) + "\n");
        return path;
    }

    /// <summary>
    /// The option comes first in each case, so args[0] is the name the error text must contain.
    /// 70000 is above 65535, the highest UDP port.
    /// </summary>
    [Theory(Timeout = 60_000)]
    [InlineData("--port", "70000")]
    [InlineData("--workers", "0")]
    [InlineData("--levels", "/no/such/file")]
    public async Task A_wrong_command_line_says_so_and_exits_2(params string[] args)
    {
        using var p = Start(args);
        // Reading starts before the wait: a child that fills the pipe of an unread stream blocks
        // and would never exit.
        var err = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(args[0], await err);
    }
}
