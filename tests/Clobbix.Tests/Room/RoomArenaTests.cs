using System.Numerics;
namespace Clobbix.Tests.Room;

/// <summary>The arena a room server runs: players by command, bots filling the level, the same match on any thread.</summary>
public sealed class RoomArenaTests
{
    private static string Level(int bots) => Arena.ArenaFixture.Rect(16, 18, bots);

    private static (List<ulong> hashes, int[] strikes) Play(RoomArena arena, int players, int frames, Action<Action>? onThread)
    {
        var scripts = new ScriptedPlayer[players];
        for (int p = 0; p < players; p++)
        {
            scripts[p] = new ScriptedPlayer(p + 1);
            Assert.Equal(p, arena.AddPlayer(skin: p % 7, weapon: p % 9, strikes: 0));
        }
        var hashes = new List<ulong>();
        for (uint f = 1; f <= frames; f++)
        {
            for (int p = 0; p < players; p++) arena.SetCommand(p, scripts[p].CommandAt(f));
            if (onThread != null) onThread(arena.Step);
            else arena.Step();
            hashes.Add(arena.Hash());
        }
        var strikes = new int[players];
        for (int p = 0; p < players; p++)
        {
            Assert.Equal(scripts[p].Strikes, arena.StrikesTaken(p));
            strikes[p] = scripts[p].Strikes;
        }
        return (hashes, strikes);
    }

    [Fact(Timeout = 120_000)]
    public async Task Players_join_play_and_show_in_the_snapshot_beside_the_bots()
    {
        await Task.Yield();
        var arena = RoomArena.Create(Level(12), seed: 3);
        Play(arena, players: 4, frames: 600, onThread: null);
        var s = new Snapshot();
        arena.Capture(s);
        int bots = 0, players = 0;
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            if (!s.present[i]) continue;
            if (i < RoomArena.MAX_PLAYERS) { players++; Assert.True(s.characters[i].IsPlayer); }
            else bots++;
        }
        Assert.Equal(4, players);
        Assert.InRange(bots, 1, 12);
        Assert.Equal(600u, s.frame);
        // The room's arena is its own: the caller's run has no arena of it.
        Assert.NotSame(GameManager.game, arena.Game);
    }

    [Fact(Timeout = 180_000)]
    public async Task An_arena_stepped_on_changing_threads_keeps_its_hash_sequence()
    {
        await Task.Yield();
        var one = Play(RoomArena.Create(Level(20), seed: 11), players: 6, frames: 900, onThread: null);
        // Each frame on whichever pool thread comes, as the room server's workers do.
        var many = Play(RoomArena.Create(Level(20), seed: 11), players: 6, frames: 900,
            onThread: step => Task.Run(step).GetAwaiter().GetResult());
        Assert.Equal(one.strikes, many.strikes);
        for (int f = 0; f < one.hashes.Count; f++)
            Assert.True(one.hashes[f] == many.hashes[f], $"the hashes part at frame {f + 1}");
        Assert.True(one.hashes.Distinct().Count() > 100, "the match hardly changed");
    }

    /// <summary>A room open for days keeps its round clock: a float sum of frames stood still at six days, and no round ended again.</summary>
    [Theory(Timeout = 120_000)]
    [InlineData(0)]
    [InlineData(524_288)]
    [InlineData(2_592_000)]
    public async Task The_round_clock_keeps_time_in_a_room_open_for_days(double openFor)
    {
        await Task.Yield();
        var arena = RoomArena.Create(Level(4), seed: 5);
        arena.StartClockAt(openFor);
        Play(arena, players: 1, frames: 120, onThread: null);
        Assert.InRange(arena.RoundSecondsLeft, RoomArena.ROUND_SECONDS - 2.05f, RoomArena.ROUND_SECONDS - 1.95f);
    }

    [Fact(Timeout = 120_000)]
    public async Task Pick_ups_are_announced_when_they_come_and_when_they_go()
    {
        await Task.Yield();
        var arena = RoomArena.Create(Arena.ArenaFixture.Rect(16, 18, bots: 10, ",\"pickItem\":{\"maxItem\":6}"), seed: 9);
        arena.AddPlayer(0, 0, 0);
        var here = new Dictionary<ushort, RoomMessages.PickUp>();
        int came = 0, went = 0;
        for (int f = 0; f < 60 * 40; f++)
        {
            arena.Step();
            foreach (var p in arena.PickUps)
            {
                if (p.Here)
                {
                    Assert.True(here.TryAdd(p.Id, p), $"pick-up {p.Id} announced twice");
                    came++;
                }
                else
                {
                    Assert.True(here.Remove(p.Id), $"pick-up {p.Id} left without having come");
                    went++;
                }
            }
        }
        Assert.True(came > 0, "no pick-up came in 40 s");
        var live = new List<RoomMessages.PickUp>();
        arena.LivePickUps(live);
        Assert.Equal(here.Keys.Order(), live.Select(p => p.Id).Order());
        // What a client reads is what was sent.
        var buf = new byte[16];
        foreach (var p in live)
        {
            Assert.True(RoomMessages.TryReadPickUp(buf.AsSpan(0, RoomMessages.WritePickUp(buf, p)), out var back));
            Assert.Equal(p, back);
        }
    }

    /// <summary>
    /// The arena's books of coins: each thrown coin (struck bots, opened chests) gets a number once, is taken at
    /// most once, by the one its collection names, and the player's coins of the round are the worth of what it took.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task Every_coin_thrown_is_numbered_once_and_taken_once_by_whoever_took_it()
    {
        await Task.Yield();
        var arena = RoomArena.Create(Arena.ArenaFixture.Rect(10, 10, bots: 14, ",\"pickItem\":{\"maxItem\":4,\"probShow\":[0,0,0,0,100]}"), seed: 21);
        Assert.Equal(0, arena.AddPlayer(0, 0, 0));
        var seeker = new CoinSeeker();
        var lying = new Dictionary<ushort, RoomMessages.Coin>();
        var taken = new Dictionary<ushort, int>();
        var worthTaken = 0;
        var snapshot = new Snapshot();
        var coins = new List<Vector3>();
        var bots = new List<Vector3>();
        for (uint f = 1; f <= 60 * 45 && !arena.BetweenRounds; f++)
        {
            arena.Capture(snapshot);
            coins.Clear();
            foreach (var c in lying.Values) coins.Add(c.Position);
            bots.Clear();
            for (int i = RoomArena.FIRST_BOT_SLOT; i < Snapshot.MAX_SLOTS; i++)
                if (snapshot.present[i] && snapshot.characters[i].State != SurvialCharacterState.DIE) bots.Add(snapshot.characters[i].Position);
            var me = snapshot.present[0] ? snapshot.characters[0].Position : Vector3.Zero;
            arena.SetCommand(0, seeker.CommandAt(f, me, coins, bots));
            arena.Step();
            foreach (var c in arena.CoinsThrown)
            {
                Assert.False(taken.ContainsKey(c.Id), $"coin {c.Id} thrown again after it was taken");
                Assert.True(lying.TryAdd(c.Id, c), $"coin {c.Id} thrown twice");
            }
            int said = -1;
            foreach (var t in arena.CoinsTaken)
            {
                Assert.True(lying.Remove(t.Id, out var c), $"coin {t.Id} taken without being thrown, or taken twice");
                taken[t.Id] = t.Taker;
                Assert.True(t.Taker is -1 or >= 0 and < Snapshot.MAX_SLOTS);
                if (t.Taker != 0) continue;
                worthTaken += c.Value;
                said = t.TakerCoins;
            }
            // Each report carries the taker's coins of the round after the step.
            if (said >= 0) Assert.Equal(worthTaken, said);
        }
        Assert.True(taken.Count(t => t.Value == 0) >= 3, $"the player took {taken.Count(t => t.Value == 0)} of {taken.Count + lying.Count} coins");
        if (!arena.BetweenRounds) Assert.Equal(worthTaken, arena.RoundCoins(0));
        // What is still lying is what a newcomer is told of.
        var live = new List<RoomMessages.Coin>();
        arena.LiveCoins(live);
        Assert.Equal(lying.Keys.Order(), live.Select(c => c.Id).Order());
    }
}
