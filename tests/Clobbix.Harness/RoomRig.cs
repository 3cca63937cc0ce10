using System.Diagnostics;
using System.Net;
using System.Numerics;
using Clobbix.Game;

namespace Clobbix.Harness;

/// <summary>
/// Headless players of a room: clients of the game's room client, each driven by a <see cref="ScriptedPlayer"/>,
/// stepped together at 60 frames a second on one thread. Stops its thread and closes its clients when disposed.
/// </summary>
public sealed class RoomPlayers : IDisposable
{
    private readonly ScriptedPlayer[] _scripts;
    private readonly byte[] _lastStrikes;
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile bool _idle;
    private readonly object _lock = new();

    public RoomClient[] Clients { get; }
    /// <summary>Frames each client has played.</summary>
    public long Frames;

    public RoomPlayers(IPEndPoint server, string room, int count, int level = 1)
    {
        Clients = new RoomClient[count];
        _scripts = new ScriptedPlayer[count];
        _lastStrikes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            _scripts[i] = new ScriptedPlayer(i + 1);
            Clients[i] = new RoomClient(server.Address.ToString(), server.Port, new RoomMessages.Join(room, level, i % 7, i % 9, 0));
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "room players" };
        _thread.Start();
    }

    /// <summary>From now on the players stand still and strike no more (so every command sent can arrive).</summary>
    public void GoIdle() => _idle = true;

    /// <summary>Runs <paramref name="read"/> between two frames of the players.</summary>
    public T Read<T>(Func<T> read)
    {
        lock (_lock) return read();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!_stop)
        {
            long due = frame * Stopwatch.Frequency / 60;
            long wait = due - clock.ElapsedTicks;
            if (wait > Stopwatch.Frequency / 500) { Thread.Sleep(1); continue; }
            if (wait > 0) { Thread.Yield(); continue; }
            frame++;
            lock (_lock)
            {
                for (int i = 0; i < Clients.Length; i++)
                {
                    var c = Clients[i];
                    if (c.State != RoomClient.Phase.PLAYING || _idle)
                    {
                        c.Frame(false, Vector3.Zero, false);
                        continue;
                    }
                    var cmd = _scripts[i].CommandAt(c.CommandFrame + 1);
                    bool strike = cmd.strikes != _lastStrikes[i];
                    _lastStrikes[i] = cmd.strikes;
                    c.Frame(cmd.steering, cmd.Direction, strike);
                }
                Interlocked.Increment(ref Frames);
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(2000);
        foreach (var c in Clients) c.Dispose();
    }
}
