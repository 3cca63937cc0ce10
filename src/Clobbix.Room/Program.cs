// The room server: dotnet run -c Release --project src/Clobbix.Room -- --port 7777
using System.CommandLine;
using System.Runtime.InteropServices;
using Clobbix.Game;
using Clobbix.Platform;
using Clobbix.Room;

// A number left out comes back as null and gets its default from the ?? further down, so a default
// quoted in a help text has to be changed in both places. A given 0 is kept, which lets port 0 ask
// for a free port.
var port = Cli.WholeNumber("--port", "the UDP port to listen on (default 7777; 0 picks a free one and prints it)", 0, 65535);
var workers = Cli.WholeNumber("--workers", $"worker threads stepping the arenas (default {Math.Max(1, Environment.ProcessorCount - 1)}: the cores less one)", 1, 1024);
var maxRooms = Cli.WholeNumber("--max-rooms", "rooms open at once at most (default 256)", 1, 100_000);
var levels = Cli.InputFile("--levels", "the level text rooms are opened with, one level per line (default: the game's built-in levels)");
var level = Cli.WholeNumber("--level", "the level a client that names none opens its room with (default 1)", 1);
var seed = Cli.WholeNumber("--seed", "the first room's seed; each new room takes the next (default 0)", 0);
var connectKey = Cli.Text("--connect-key", $"what clients must connect with (default \"{RoomMessages.CONNECT_KEY}\", the game's own; another keeps other games' clients out)", "KEY");
var perAddress = Cli.WholeNumber("--max-per-address", "connections at once from one address (default 32)", 1, 100_000);
var roundSeconds = Cli.WholeNumber("--round-seconds", $"how long a round lasts, unless the last bot falls first (default {(int)RoomArena.ROUND_SECONDS})", 10, 3600);
var seatSeconds = Cli.WholeNumber("--seat-seconds", $"how long a player whose connection dropped keeps its seat, points and the round's coins for a rejoin (default {(int)Room.HOLD_SECONDS}; 0 lets the seat go at once)", 0, 3600);
var quiet = Cli.Flag("--quiet", "no log lines but errors");
var statusEvery = Cli.WholeNumber("--status-seconds", "seconds between status lines: rooms, frames, late frames, p99 lateness (default 10)", 1, 86_400);
var root = new RootCommand("Clobbix.Room - hosts rooms of up to 16 players, each an arena of the game at 60 frames a second, on one UDP port.")
{
    port, workers, maxRooms, perAddress, levels, level, seed, roundSeconds, seatSeconds, connectKey, quiet, statusEvery,
};

return Cli.Run(root, args, p =>
{
    Log.ConsoleLevel = p.GetValue(quiet) ? LogLevel.Error : LogLevel.Warning;
    // Read before the server is made, so a bad level file ends the program with code 1 before the
    // port is opened.
    var lines = LevelList.Read(p.GetValue(levels), out var problem);
    if (lines == null)
    {
        Console.Error.WriteLine(problem);
        return 1;
    }
    // DefaultLevel is capped at the number of lines: with 5 levels, --level 9 means level 5.
    // Workers never falls below 1, even on a single core.
    var options = new RoomServerOptions
    {
        Port = p.GetValue(port) ?? 7777,
        Workers = p.GetValue(workers) ?? Math.Max(1, Environment.ProcessorCount - 1),
        MaxRooms = p.GetValue(maxRooms) ?? 256,
        Levels = lines,
        DefaultLevel = Math.Min(p.GetValue(level) ?? 1, lines.Count),
        Seed = p.GetValue(seed) ?? 0,
        ConnectKey = p.GetValue(connectKey) ?? RoomMessages.CONNECT_KEY,
        MaxConnectionsPerAddress = p.GetValue(perAddress) ?? 32,
        RoundSeconds = p.GetValue(roundSeconds) ?? RoomArena.ROUND_SECONDS,
        SeatSeconds = p.GetValue(seatSeconds) ?? Room.HOLD_SECONDS,
        Quiet = p.GetValue(quiet),
    };
    RoomServer server;
    try { server = new RoomServer(options); }
    catch (System.Net.Sockets.SocketException e)
    {
        Console.Error.WriteLine($"cannot listen on UDP port {options.Port}: {e.Message}");
        return 1;
    }
    // Ready means a first room opens at once: the game's code has run before anyone joins.
    server.WarmUp();
    // Prints server.Port rather than the option, since with port 0 the real number is known only
    // once the socket is bound.
    Console.WriteLine($"room server on UDP port {server.Port}, {server.Pool.Workers} workers, {lines.Count} levels");
    using var stop = new ManualResetEventSlim();
    void OnSignal(PosixSignalContext ctx)
    {
        // Cancelling the signal's default action keeps the process alive, so that the main thread
        // wakes from Wait and stops the server in order. The handler runs on another thread and
        // does no more than set the event.
        ctx.Cancel = true;
        stop.Set();
    }
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    // In milliseconds; the longest interval allowed, 86,400 s, gives 86,400,000 and fits an int.
    int every = (p.GetValue(statusEvery) ?? 10) * 1000;
    var status = new Timer(_ => StatusLine(server), null, every, every);
    stop.Wait();
    // Goes before Stop, so that no new status line starts on a server that is shutting down.
    status.Dispose();
    server.Stop();
    return 0;
});

// Runs on a pool thread at each tick of the timer, hence the interlocked read of Kills. It writes
// to standard error, apart from the ready line on standard output.
static void StatusLine(RoomServer s)
{
    var pool = s.Pool;
    Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} status: {s.RoomCount} rooms, {s.PlayerCount} players; {pool.Frames} frames of {pool.MeanTickMs:F3} ms CPU on average, {pool.LateFrames} late, p99 lateness {pool.LatenessPercentile(0.99):F2} ms, {pool.GivenUpFrames} given up; {Interlocked.Read(ref s.Kills)} kills; dropped: {s.Drops}");
    // Starts the pool's figures afresh, so that each line tells of the time since the one before,
    // not of the whole run.
    pool.ResetFigures();
}
