/*
 * Loads a room server running as a child process and works out how many arenas one core can carry.
 * Run starts the server, learns its port from its first output line, fills the rooms with scripted
 * clients and waits until all are playing. Worker threads in Drive then pace those clients at 60
 * frames a second, while the handler on the server's error stream pairs each status line with the
 * CPU time used so far. The result comes from the differences between the first and last of those
 * lines. Process figures are read from /proc, so it needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>
/// The room server under full rooms: the server in its own process, N rooms of 16 players (headless clients
/// of the game, commanded by scripts, on a few threads of this process) and bots filling a 64-character level,
/// played over loopback UDP. Reads the server's CPU time (simulation, codec and network together), the p99 of
/// its frames' lateness from its status lines, and its memory per arena. Target: 10 full arenas per core.
/// </summary>
internal static partial class RoomBench
{
    public const string Name = "room";
    /// <summary>
    /// The 48 bots in the report are the difference of these two, not a count taken from the
    /// server.
    /// </summary>
    private const int PLAYERS = 16, CHARACTERS = 64;
    private const double TARGET_PER_CORE = 10;
    /// <summary>
    /// Frames per second of one arena, used to turn the cost of a frame into arenas per core.
    /// </summary>
    private const double TickPool60 = 60;

    [GeneratedRegex(@"UDP port (\d+)")]
    private static partial Regex PortLine();

    /// <summary>
    /// Groups in order: frames, mean milliseconds per frame, late frames, p99 lateness, frames
    /// given up. This must follow the server's wording: a line that does not match is dropped
    /// silently, and the run then ends with too few status lines.
    /// </summary>
    [GeneratedRegex(@"status: .*; (\d+) frames of ([\d.]+) ms CPU on average, (\d+) late, p99 lateness ([\d.]+) ms, (\d+) given up")]
    private static partial Regex StatusLine();

    public static int Run(string[] args)
    {
        // A quarter of the processors, but at least two: 16 give 4 threads, 4 give 2. The rest is
        // left to the server, which shares the machine.
        int arenas = 32, seconds = 20, threads = Math.Max(2, Environment.ProcessorCount / 4);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--arenas") arenas = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--client-threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Log.ConsoleLevel = LogLevel.Error;
        var dir = Directory.CreateTempSubdirectory("clobbix-room-bench-");
        var levels = Path.Combine(dir.FullName, "levels.txt");
        File.WriteAllText(levels, LargestLevelBench.Level(26, CHARACTERS) + "\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free one, which the server then prints. The 2 second
        // status period is also assumed by the wait and the cores figure below, so they must
        // change together.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Clobbix.Room.dll"), "--port", "0", "--levels", levels, "--status-seconds", "2",
                     // Every bench player comes from this machine's address: the server's limit for one address is lifted.
                     "--max-per-address", "100000" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Each status line with the server's CPU time when it came: the cost over whole status periods.
        var lines = new List<(double cpu, long frames, double tickMs, long late, double p99, long givenUp)>();
        bool measuring = false;
        // Runs on another thread, hence the volatile flag and the lock. It is attached from the
        // start and discards early lines, so the error pipe keeps draining and cannot fill up and
        // block the server.
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = StatusLine().Match(e.Data);
            if (!m.Success || !Volatile.Read(ref measuring)) return;
            double cpuNow = Cpu(server.Id);
            lock (lines)
                lines.Add((cpuNow, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)));
        };
        server.BeginErrorReadLine();
        var clients = new List<RoomClient>();
        var workers = new List<Thread>();
        bool stop = false;
        try
        {
            var first = server.StandardOutput.ReadLine() ?? "";
            var pm = PortLine().Match(first);
            if (!pm.Success) { Console.Error.WriteLine("the room server did not start: " + first); return 1; }
            int port = int.Parse(pm.Groups[1].Value, CultureInfo.InvariantCulture);
            Thread.Sleep(500);
            long rssBase = Rss(server.Id);

            var scripts = new List<ScriptedPlayer>();
            for (int a = 0; a < arenas; a++)
                for (int p = 0; p < PLAYERS; p++)
                {
                    // Clients with the same room name meet in one arena, 16 to each.
                    clients.Add(new RoomClient("127.0.0.1", port, new RoomMessages.Join("bench" + a, 1, p % 7, p % 9, 0), manualNetwork: true));
                    scripts.Add(new ScriptedPlayer(a * 100 + p));
                }
            for (int t = 0; t < threads; t++)
            {
                // Contiguous shares without gaps: 512 clients on 5 threads split at 102, 204, 307
                // and 409. Both bounds are declared inside the loop, so each thread's lambda
                // captures its own pair.
                int from = t * clients.Count / threads, to = (t + 1) * clients.Count / threads;
                var w = new Thread(() => Drive(clients, scripts, from, to, () => Volatile.Read(ref stop))) { IsBackground = true, Name = "bench players" };
                workers.Add(w);
                w.Start();
            }
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !clients.TrueForAll(c => c.State == RoomClient.Phase.PLAYING)) Thread.Sleep(100);
            int playing = clients.FindAll(c => c.State == RoomClient.Phase.PLAYING).Count;
            // With players missing, the load would be lighter than the report claims, so the run
            // fails instead.
            if (playing < clients.Count)
            {
                Console.Error.WriteLine($"only {playing} of {clients.Count} players got into their rooms");
                return 1;
            }
            Thread.Sleep(3000); // warm
            long rssFull = Rss(server.Id);
            long received0 = SumReceived(clients);
            var sw = Stopwatch.StartNew();
            Volatile.Write(ref measuring, true);
            // The extra 2.5 seconds cover one more status period, because the first line serves
            // only as the starting point: 20 seconds asked for give at least ten whole periods.
            Thread.Sleep(seconds * 1000 + 2500);
            Volatile.Write(ref measuring, false);
            double wall = sw.Elapsed.TotalSeconds;
            List<(double cpu, long frames, double tickMs, long late, double p99, long givenUp)> got;
            lock (lines) got = new(lines);
            if (got.Count < 2) { Console.Error.WriteLine("too few status lines from the server"); return 1; }
            // Per arena-frame stepped, so a machine too busy to give the server its frames still measures the cost:
            // the server's whole CPU (its network threads and collector too) over the frames it stepped.
            double cpu = got[^1].cpu - got[0].cpu;
            // Frames, late frames and lateness are per status period (the server resets them after each line);
            // the frames given up are counted since the server started.
            long stepped = 0, late = 0, givenUp = got[^1].givenUp - got[0].givenUp;
            double p99 = 0, tick = 0;
            for (int i = 1; i < got.Count; i++)
            {
                stepped += got[i].frames;
                late += got[i].late;
                p99 = Math.Max(p99, got[i].p99);
                tick += got[i].tickMs / (got.Count - 1);
            }
            // For example, 40 s of CPU over 38,400 arena frames is 1.042 ms each; 60 of them a
            // second take 62.5 ms, so one core carries 1000 / 62.5 = 16 arenas.
            double msPerArenaFrame = cpu * 1000 / stepped;
            double perCore = 1000.0 / (TickPool60 * msPerArenaFrame);
            double cores = cpu / (2.0 * (got.Count - 1));
            double mibPerArena = (rssFull - rssBase) / (double)arenas / (1 << 20);
            double kbPerPlayer = (SumReceived(clients) - received0) / wall / clients.Count / 1024;
            Console.WriteLine($"room: {arenas} arenas of {PLAYERS} players and {CHARACTERS - PLAYERS} bots: {perCore:F1} arenas per core "
                              + $"({msPerArenaFrame:F3} ms of server CPU per arena frame for simulation, codec and network; {tick:F3} ms of it in the arena's own step; "
                              + $"{cores:F2} cores used), p99 tick lateness {p99:F2} ms (the worst of {got.Count - 1} periods of 2 s; {late} of {stepped} frames late, {givenUp} given up), "
                              + $"{mibPerArena:F1} MiB per arena, {kbPerPlayer:F2} KB/s to each player");
            return perCore >= TARGET_PER_CORE ? 0 : 1;
        }
        finally
        {
            // The workers are stopped and joined before the clients they drive are disposed, and
            // the server is ended before the folder with its level file is deleted. The early
            // returns above pass through here too.
            Volatile.Write(ref stop, true);
            foreach (var w in workers) w.Join(2000);
            foreach (var c in clients) c.Dispose();
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
            dir.Delete(true);
        }
    }

    private static long SumReceived(List<RoomClient> clients)
    {
        long n = 0;
        foreach (var c in clients) n += c.BytesReceived;
        return n;
    }

    private static void Drive(List<RoomClient> clients, List<ScriptedPlayer> scripts, int from, int to, Func<bool> stop)
    {
        var last = new byte[to - from];
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!stop())
        {
            // Due times count from the start of the clock, not from the previous frame, so a late
            // wake-up does not add up: frame 90 is due at 1.5 s, and a thread that fell behind
            // runs its overdue frames back to back.
            long due = frame * Stopwatch.Frequency / 60;
            long wait = due - clock.ElapsedTicks;
            // Sleeps only while more than 2 ms remain, as a sleep may overshoot; the last stretch
            // is spent yielding.
            if (wait > Stopwatch.Frequency / 500) { Thread.Sleep(1); continue; }
            if (wait > 0) { Thread.Yield(); continue; }
            frame++;
            for (int i = from; i < to; i++)
            {
                var c = clients[i];
                // Clients that are not playing still get their frame, with no input.
                if (c.State != RoomClient.Phase.PLAYING)
                {
                    c.Frame(false, Vector3.Zero, false);
                    continue;
                }
                var cmd = scripts[i].CommandAt(c.CommandFrame + 1);
                // The script gives a running strike number, so any change from the last one seen
                // means a new strike; testing for inequality also holds when the byte wraps from
                // 255 to 0.
                bool strike = cmd.strikes != last[i - from];
                last[i - from] = cmd.strikes;
                c.Frame(cmd.steering, cmd.Direction, strike);
            }
        }
    }

    /// <summary>CPU seconds the process has used (user and system), from /proc.</summary>
    private static double Cpu(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in brackets may itself hold spaces, so splitting starts after the last
        // bracket. The first field is then the state, which puts user time at index 11 and system
        // time at 12, in ticks of 1/100 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static long Rss(int pid)
    {
        // The value is given in kB, hence the factor 1024; without such a line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
