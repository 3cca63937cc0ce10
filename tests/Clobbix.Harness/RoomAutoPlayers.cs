using System.Diagnostics;
using System.Net;
using Clobbix.Game;

namespace Clobbix.Harness;

/// <summary>
/// Headless games of this process joined to one room, each played by the game's own autoplayer as a person
/// would with --headless --connect --room --autoplay: the arena built from the server's level line, the others
/// shown as puppets, strikes sent as the autoplayer gives them. The games are stepped on the wall clock,
/// 60 frames a second, a few to a thread. Stops its threads and every game when disposed.
/// </summary>
public sealed class RoomAutoPlayers : IDisposable
{
    private sealed class Group
    {
        public readonly List<int> games = new();
        public readonly object gate = new();
        public Thread? thread;
    }

    private readonly Group[] _groups;
    private volatile bool _stop;
    private long _lateFrames;

    public HeadlessGame[] Games { get; }
    /// <summary>Frames that began more than a frame after their moment (the machine did not give these games their time).</summary>
    public long LateFrames => Interlocked.Read(ref _lateFrames);

    public RoomAutoPlayers(IPEndPoint server, string room, int count, int threads = 4, int level = 0)
    {
        Games = new HeadlessGame[count];
        _groups = new Group[Math.Clamp(threads, 1, count)];
        for (int i = 0; i < _groups.Length; i++) _groups[i] = new Group();
        for (int i = 0; i < count; i++)
        {
            var options = new GameOptions
            {
                Autoplay = true,
                ConnectHost = server.Address.ToString(),
                ConnectPort = server.Port,
                Room = room,
                Level = level > 0 ? level : null,
            };
            Games[i] = HeadlessGame.Start(new GameSetup { Seed = 100 + i, Options = options, Arena = new ArenaParts(Hud: true, AutoPlay: true) });
            _groups[i % _groups.Length].games.Add(i);
        }
        foreach (var g in _groups)
        {
            g.thread = new Thread(() => Run(g)) { IsBackground = true, Name = "room autoplayers" };
            g.thread.Start();
        }
    }

    /// <summary>The room as game <paramref name="i"/> plays it (null before it began, or after it left).</summary>
    public RoomPlay? Play(int i) => Games[i].In(() => RoomPlay.Current);

    /// <summary>From now on the autoplayers give no more commands: their characters keep the last one, and no strike comes.</summary>
    public void GoIdle() => Read(() =>
    {
        foreach (var g in Games) g.In(() => g.Game.LocalSlot.source = null);
        return 0;
    });

    /// <summary>Runs <paramref name="read"/> while no game is between the start and end of a frame.</summary>
    public T Read<T>(Func<T> read)
    {
        int taken = 0;
        try
        {
            for (; taken < _groups.Length; taken++) Monitor.Enter(_groups[taken].gate);
            return read();
        }
        finally
        {
            for (int i = taken - 1; i >= 0; i--) Monitor.Exit(_groups[i].gate);
        }
    }

    private void Run(Group group)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0, frameTicks = Stopwatch.Frequency / 60;
        while (!_stop)
        {
            long wait = frame * frameTicks - clock.ElapsedTicks;
            if (wait > Stopwatch.Frequency / 500) { Thread.Sleep(1); continue; }
            if (wait > 0) { Thread.Yield(); continue; }
            if (-wait > frameTicks) Interlocked.Increment(ref _lateFrames);
            // Far behind (a stall): start again from now rather than rushing through the frames missed.
            if (-wait > frameTicks * 15) frame = clock.ElapsedTicks / frameTicks;
            frame++;
            lock (group.gate)
            {
                foreach (int i in group.games) Games[i].Step();
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var g in _groups) g.thread?.Join(5000);
        foreach (var g in Games)
        {
            try { g.Stop(); }
            catch (Exception) { /* the next one still gets stopped */ }
        }
    }
}
