using System.Diagnostics;
using System.Net;
using System.Numerics;
using Clobbix.Room;
using Clobbix.Tests.UI;
using Xunit.Abstractions;

namespace Clobbix.Tests.Room;

/// <summary>
/// Coins over a lossy network: every client hears of the same coins thrown and the same takers, each coin is
/// credited once to one player, a newcomer hears of the coins lying, and the round's end grants what the server counted.
/// </summary>
public sealed class RoomCoinsTests(ITestOutputHelper output)
{
    private static readonly string CoinLevel = Arena.ArenaFixture.Rect(10, 10, bots: 24, ",\"pickItem\":{\"maxItem\":4,\"probShow\":[0,0,0,0,100]}");

    /// <summary>Clients stepped together at 60 frames a second on a thread of their own; A seeks coins, the others stand.</summary>
    private sealed class Players : IDisposable
    {
        private readonly List<RoomClient> _clients = new();
        private readonly Thread _thread;
        private readonly object _lock = new();
        private readonly CoinSeeker _seeker = new();
        private volatile bool _stop, _idle;

        public Players(params RoomClient[] clients)
        {
            _clients.AddRange(clients);
            _thread = new Thread(Run) { IsBackground = true, Name = "coin players" };
            _thread.Start();
        }

        public void Add(RoomClient c)
        {
            lock (_lock) _clients.Add(c);
        }

        public void GoIdle() => _idle = true;

        public T Read<T>(Func<T> read)
        {
            lock (_lock) return read();
        }

        private void Run()
        {
            var clock = Stopwatch.StartNew();
            long frame = 0;
            var coins = new List<Vector3>();
            var bots = new List<Vector3>();
            while (!_stop)
            {
                if (clock.ElapsedTicks < frame * Stopwatch.Frequency / 60) { Thread.Sleep(1); continue; }
                frame++;
                lock (_lock)
                {
                    for (int i = 0; i < _clients.Count; i++)
                    {
                        var c = _clients[i];
                        if (i > 0 || _idle || c.State != RoomClient.Phase.PLAYING || !c.Me.Known)
                        {
                            c.Frame(false, Vector3.Zero, false);
                            continue;
                        }
                        Lying(c, coins);
                        bots.Clear();
                        if (c.Latest is { } s)
                            for (int b = RoomArena.FIRST_BOT_SLOT; b < Snapshot.MAX_SLOTS; b++)
                                if (s.present[b] && s.characters[b].State != SurvialCharacterState.DIE) bots.Add(s.characters[b].Position);
                        int before = _seeker.Strikes;
                        var cmd = _seeker.CommandAt(c.CommandFrame + 1, c.Me.Position, coins, bots);
                        c.Frame(cmd.steering, cmd.Direction, _seeker.Strikes != before);
                    }
                }
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join(2000);
            lock (_lock) foreach (var c in _clients) c.Dispose();
        }
    }

    /// <summary>The coins a client knows to be lying: announced and not yet taken.</summary>
    private static void Lying(RoomClient c, List<Vector3> into)
    {
        into.Clear();
        foreach (var came in c.Coins)
        {
            bool gone = false;
            foreach (var t in c.CoinsTaken) if (t.Id == came.Coin.Id) { gone = true; break; }
            if (!gone) into.Add(came.Coin.Position);
        }
    }

    private static HashSet<ushort> LyingIds(RoomClient c) =>
        c.Coins.Select(x => x.Coin.Id).Except(c.CoinsTaken.Select(t => t.Id)).ToHashSet();

    private static bool Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [Fact(Timeout = 120_000)]
    public async Task A_struck_bots_coins_reach_every_client_and_one_player_is_credited_once()
    {
        await Task.Yield();
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 2, Levels = [CoinLevel], Quiet = true, Seed = 8 });
        var shape = new LinkShape(DelayMs: 40, JitterMs: 15, Loss: 0.10, Duplicate: 0.02);
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, server.Port), shape, shape, seed: 23);
        RoomClient Client() => new(relay.EndPoint.Address.ToString(), relay.EndPoint.Port, new RoomMessages.Join("coins", 1, 0, 0, 0));
        var a = Client();
        var b = Client();
        using var players = new Players(a, b);
        Assert.True(Until(() => players.Read(() => a.State == RoomClient.Phase.PLAYING && b.State == RoomClient.Phase.PLAYING), 15), $"{a.State} {a.LostReason} / {b.State} {b.LostReason}");
        int mine = a.YourSlot;
        bool Took(int n) => players.Read(() => a.CoinsTaken.Count(t => t.Taker == mine) >= n && LyingIds(a).Count > 0);
        Assert.True(Until(() => Took(3), 50), players.Read(() => $"A took {a.CoinsTaken.Count(t => t.Taker == mine)} of {a.Coins.Count} coins thrown, {a.CoinsTaken.Count} taken in all"));

        // A newcomer hears of the coins lying there, not thrown.
        var c = Client();
        players.Add(c);
        Assert.True(Until(() => players.Read(() => c.State == RoomClient.Phase.PLAYING && c.Coins.Count > 0), 15), $"the newcomer: {c.State}, {c.Coins.Count} coins");
        players.GoIdle();
        // Everyone stands; what is still sent arrives. Bots may still take coins meanwhile, and all hear of it alike:
        // the books are compared at a moment when every client has heard the same.
        string last = "";
        bool Same() => players.Read(() =>
        {
            last = $"A {a.Coins.Count}/{a.CoinsTaken.Count}, B {b.Coins.Count}/{b.CoinsTaken.Count}, lying A {LyingIds(a).Count} C {LyingIds(c).Count}";
            if (!a.Coins.SequenceEqual(b.Coins) || !a.CoinsTaken.SequenceEqual(b.CoinsTaken) || !LyingIds(a).SetEquals(LyingIds(c))) return false;
            Assert.All(a.Coins, x => Assert.True(x.Thrown));
            // The coins lying when the newcomer came are heard first, as lying; a bot struck after that throws its own.
            Assert.NotEmpty(c.Coins.TakeWhile(x => !x.Thrown));
            Assert.All(c.Coins.SkipWhile(x => !x.Thrown), x => Assert.True(x.Thrown));
            // Each coin taken once, and only a coin that was thrown.
            var ids = a.CoinsTaken.Select(t => t.Id).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.Subset(a.Coins.Select(x => x.Coin.Id).ToHashSet(), ids.ToHashSet());
            // The taker's count is the worth of what it took, on its own screen and on the others'.
            var worth = a.Coins.ToDictionary(x => x.Coin.Id, x => (int)x.Coin.Value);
            int took = a.CoinsTaken.Where(t => t.Taker == mine).Sum(t => worth[t.Id]);
            Assert.Equal(took, a.RoundCoins);
            Assert.Equal(0, b.RoundCoins);
            Assert.Equal(took, b.CoinsTaken.Last(t => t.Taker == mine).TakerCoins);
            last = $"{a.Coins.Count} coins thrown, {a.CoinsTaken.Count} taken ({a.CoinsTaken.Count(t => t.Taker == mine)} by the seeker, worth {took}); "
                   + $"relay dropped {relay.UpDropped} up and {relay.DownDropped} down, doubled {relay.Duplicated}";
            return true;
        });
        Assert.True(Until(Same, 15), last);
        output.WriteLine(last);
        var room = server.FindRoom("coins")!;
        Assert.True(Until(() => players.Read(() => a.RoundCoins) == room.Arena.RoundCoins(mine), 5), $"the server counts {room.Arena.RoundCoins(mine)}, the player {a.RoundCoins}");
    }
}

/// <summary>
/// The round's end in the game: only what the server grants reaches the balance. A stand-in server speaks the
/// room protocol to a headless game, so the figures are the test's: the counter shows the coins the server
/// counted, the balance stays as it was, and the end grants the server's number, not the game's own count.
/// </summary>
[Collection("Arena")]
public sealed class RoomRoundEndTests
{
    /// <summary>A room server of one member whose every word the test chooses; polled on the test's thread.</summary>
    private sealed class StandInServer : IDisposable
    {
        private readonly LiteNetLib.NetManager _net;
        public LiteNetLib.NetPeer? Peer;
        public bool Joined;

        public StandInServer()
        {
            var listener = new LiteNetLib.EventBasedNetListener();
            listener.ConnectionRequestEvent += r => r.AcceptIfKey(RoomMessages.CONNECT_KEY);
            listener.PeerConnectedEvent += p => Peer = p;
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var data = reader.GetRemainingBytesSpan();
                if (data.Length > 0 && data[0] == (byte)WireKind.JOIN) Joined = true;
                reader.Recycle();
            };
            _net = new LiteNetLib.NetManager(listener) { IPv6Enabled = false, UpdateTime = 5 };
            Assert.True(_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        }

        public int Port => _net.LocalPort;
        public void Poll() => _net.PollEvents();

        public void Send(ReadOnlySpan<byte> packet, bool reliable = true) =>
            Peer!.Send(packet, reliable ? LiteNetLib.DeliveryMethod.ReliableOrdered : LiteNetLib.DeliveryMethod.Unreliable);

        public void Send(Func<byte[], int> write)
        {
            var buf = new byte[2048];
            int n = write(buf);
            Assert.True(n > 0);
            Send(buf.AsSpan(0, n));
        }

        public void Dispose() => _net.Stop();
    }

    private static readonly string Level = Arena.ArenaFixture.Rect(5, 6, bots: 2);

    [Fact(Timeout = 60_000)]
    public async Task The_rounds_end_grants_the_servers_coins_and_nothing_before()
    {
        await Task.Yield();
        using var server = new StandInServer();
        using var f = UiFlow.Start();
        int balance = f.Data.coin;
        // Steps the game and the stand-in on the wall clock (the room client runs on it), until the condition holds.
        void Until(Func<bool> condition, string what)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < end, what);
                server.Poll();
                f.Step();
                Thread.Sleep(4);
            }
        }
        RoomPlay.Begin(f.Game, "127.0.0.1", server.Port, "grant");
        Until(() => server.Joined, "no join came");
        server.Send(RoomMessages.Write(new RoomMessages.MatchStart(Level, RoomMessages.MapHash(Level), 3, 0, 1, 42f, 1)));
        var snap = new Snapshot { frame = 10 };
        snap.Set(0, NetCharacter.From(new Vector3(3, 0, 3), Quaternion.Identity, SurvialCharacterState.IDLE, false, false, true, 1, 0, 0));
        snap.Set(RoomArena.FIRST_BOT_SLOT, NetCharacter.From(new Vector3(8, 0, 8), Quaternion.Identity, SurvialCharacterState.IDLE, false, false, false, 1, 0, 1));
        var sbuf = new byte[SnapshotCodec.MAX_SIZE];
        server.Send(sbuf.AsSpan(0, SnapshotCodec.Encode(snap, null, 0, 0, sbuf)), reliable: false);
        RoomMessages.Coin[] lying = [RoomMessages.Coin.At(1, 1, new Vector3(4, 2.5f, 4)), RoomMessages.Coin.At(2, 4, new Vector3(6, 2.5f, 4))];
        server.Send(b => RoomMessages.WriteCoins(b, false, lying));
        server.Send(b => RoomMessages.WriteScoreboard(b, 1, 42f, [new RoomArena.Standing(0, 1, 0, 0), new RoomArena.Standing(1, 1, 0, 0)]));
        string Report(string key) => RoomPlay.Current is { client: { } c } rp ? rp.Report(c)[key]?.ToString() ?? "" : "";
        Until(() => Report("coinsShown") == "2" && Report("scoreboardRows") == "2", "the coins lying and the scoreboard did not show");
        var hud = f.Game.viewInGame!.roomHud!;
        Until(() => hud.gameObject.activeInHierarchy, "no round clock over the arena");
        Assert.Matches("^0:4[12]$", hud.textTime!.text);
        Assert.Equal("You", hud.rows[0].name!.text);
        Assert.Equal("Online", f.Game.viewCommon!.textLevel!.text);

        // The server says we took coin 2 (worth 4) and, to the counter, 5 coins this round: shown, not stored.
        server.Send(b => RoomMessages.WriteCoinTaken(b, new(2, 0, 5)));
        var counter = f.Game.viewCommon!.textCoin!;
        Until(() => counter.text == AppUtils.FormatSortNumber(balance + 5), $"the counter shows {counter.text}");
        Assert.Equal(balance, f.Data.coin);
        Assert.Equal("1", Report("coinsShown"));

        // The round's end grants 7: the server's word, whatever the game counted.
        server.Send(b => RoomMessages.WriteRoundEnd(b, 1, 6f, [new RoomArena.Standing(0, 9, 2, 7), new RoomArena.Standing(1, 3, 0, 2)]));
        var end = f.Game.viewRoundEnd!;
        Until(() => end.gameObject.activeInHierarchy, "no result screen");
        Assert.False(hud.gameObject.activeInHierarchy, "the round's overlay stayed over the result");
        Assert.Equal(balance + 7, f.Data.coin);
        Assert.Equal(AppUtils.FormatSortNumber(balance + 7), counter.text);
        Assert.Equal(("YOU WIN!", "1st of 2", "+7"), (end.textTitle!.text, end.textPlace!.text, end.textCoins!.text));
        Assert.Equal(["You", "Player 2"], end.rows.Where(r => r.root!.activeSelf).Select(r => r.name!.text));
        Assert.StartsWith("Next round in", end.textNext!.text);

        // The next round's start takes the result away; the balance stays granted.
        server.Send(RoomMessages.Write(new RoomMessages.MatchStart(Level, RoomMessages.MapHash(Level), 3, 0, 2, 180f, 400)));
        Until(() => !end.gameObject.activeInHierarchy, "the result screen stayed");
        Until(() => hud.gameObject.activeInHierarchy, "the round's clock did not come back");
        Assert.Equal(balance + 7, f.Data.coin);
        Assert.Equal(AppUtils.FormatSortNumber(balance + 7), counter.text);
        RoomPlay.Current?.Leave(null);
        f.Step(2);
        Assert.Null(RoomPlay.Current);
        Assert.StartsWith("Level ", f.Game.viewCommon!.textLevel!.text);
        Assert.False(hud.gameObject.activeSelf, "the round's clock stayed after leaving");
    }
}
