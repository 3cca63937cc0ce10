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
}
