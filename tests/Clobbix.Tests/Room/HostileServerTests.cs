using System.Numerics;
using System.Text;
using Clobbix.Tests.UI;

namespace Clobbix.Tests.Room;

/// <summary>
/// The game as a client of a hostile or broken room server (a stand-in that sends what each case says):
/// what is out of shape or out of turn is dropped and counted and play goes on; what leaves no match to play
/// (a match start it cannot read or build, a map that fails its check, a server gone dark) ends the visit
/// with a reason the player reads. Never an exception, never a hang.
/// </summary>
public sealed class HostileServerTests
{
    private static readonly string Level = Arena.ArenaFixture.Rect(10, 10, bots: 3);
    private const uint START_FRAME = 1000;

    /// <summary>A game's room client beside a stand-in server, both stepped on the test's thread.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly FakeRoomServer Server = new();
        public readonly RoomClient Client;
        private uint _frame = START_FRAME;

        public Rig() => Client = new RoomClient("127.0.0.1", Server.Port, new RoomMessages.Join("x", 1, 0, 0, 0));

        public bool Pump(Func<bool> until, double seconds = 10) => Eventually.Until(until, seconds, () =>
        {
            Client.Frame(false, Vector3.Zero, false);
            Server.Poll();
            Thread.Sleep(4);
        });

        public void Joined() => Assert.True(Pump(() => Server.Received.Any(b => b[0] == (byte)WireKind.JOIN)), "no join came: " + Client.State + " " + Client.LostReason);

        public void Playing()
        {
            Joined();
            Server.Send(RoomMessages.Write(new RoomMessages.MatchStart(Level, RoomMessages.MapHash(Level), 3, 0, 1, 60f, START_FRAME)));
            Assert.True(Pump(() => Client.State == RoomClient.Phase.PLAYING), "not playing: " + Client.LostReason);
            Fresh();
        }

        /// <summary>A good full snapshot two frames on: it must become the newest.</summary>
        public void Fresh()
        {
            _frame += 2;
            uint want = _frame;
            Server.Send(Snap(want), reliable: false);
            Assert.True(Pump(() => Client.Latest?.frame == want, 5), $"the snapshot of frame {want} was not taken (newest {Client.Latest?.frame})");
            for (int slot = 0; slot < Snapshot.MAX_SLOTS; slot++) Client.Interpolated(slot, out _, out _, out _);
        }

        public uint NextFrame => _frame + 2;

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    private static NetCharacter Someone(int weapon = 0, int skin = 0, SurvialCharacterState state = SurvialCharacterState.IDLE) =>
        NetCharacter.From(new Vector3(4, 0, 4), Quaternion.Identity, state, false, false, true, 1, weapon, skin);

    /// <summary>A full snapshot of us in slot 0 and a bot, with <paramref name="change"/> made to it.</summary>
    private static byte[] Snap(uint frame, byte yourSlot = 0, Action<Snapshot>? change = null)
    {
        var s = new Snapshot { frame = frame };
        s.Set(0, Someone());
        s.Set(RoomArena.FIRST_BOT_SLOT, Someone(skin: 2));
        change?.Invoke(s);
        var buf = new byte[SnapshotCodec.MAX_SIZE];
        return buf[..SnapshotCodec.Encode(s, null, 0, yourSlot, buf)];
    }

    private static byte[] Standings(WireKind kind, int round, params RoomArena.Standing[] s)
    {
        var buf = new byte[RoomMessages.STANDINGS_SIZE];
        int n = kind == WireKind.ROUND_END ? RoomMessages.WriteRoundEnd(buf, round, 5f, s) : RoomMessages.WriteScoreboard(buf, round, 30f, s);
        return buf[..n];
    }

    /// <summary>What a case sends while the game plays, and the counter it must land in.</summary>
    public sealed record Drop(string What, bool OutOfTurn, int AtLeast, Func<uint, byte[][]> Packets, bool Reliable = false);

    private static byte[] Garbage(int seed)
    {
        var b = new byte[new Random(seed).Next(1, 900)];
        new Random(seed + 1).NextBytes(b);
        b[0] = (byte)WireKind.SNAPSHOT;
        // As a full snapshot (a delta against one never had is passed over uncounted: the next full one mends it).
        if (b.Length >= 9) Array.Clear(b, 5, 4);
        return b;
    }

    private static readonly Drop[] Drops =
    [
        new("random bytes as snapshots", false, 20, _ => [.. Enumerable.Range(0, 20).Select(Garbage)]),
        new("a snapshot with a slot out of range", false, 1, f =>
        {
            var s = Snap(f);
            s[SnapshotCodec.HEADER] = 90; // the first entry's slot
            return [s];
        }),
        new("a snapshot of a weapon, a skin and a state the game does not have", false, 3, f =>
            [Snap(f, change: s => s.Set(3, Someone(weapon: 50))), Snap(f, change: s => s.Set(3, Someone(skin: 99))),
             Snap(f, change: s => s.Set(3, Someone() with { flags = 1 }))]),
        new("a snapshot that calls another slot ours", false, 1, f => [Snap(f, yourSlot: 5)]),
        new("a snapshot far past the match's frames", false, 1, _ => [Snap(0xFFFF_FFF0)]),
        new("a kill of a slot that is not there", false, 1, f =>
            [[(byte)WireKind.KILL, .. BitConverter.GetBytes(f), 200, 0xFF, 1, 0]], Reliable: true),
        new("an unknown message, and an empty one", false, 1, _ => [[0xEE, 1, 2, 3], []], Reliable: true),
        new("a round's end for a round not being played", true, 1, _ => [Standings(WireKind.ROUND_END, 7, new RoomArena.Standing(0, 5, 1, 9))], Reliable: true),
        new("a flood of pick-ups", true, 100, _ =>
        {
            var buf = new byte[64];
            return [.. Enumerable.Range(1, RoomClient.MAX_WAITING_EVENTS + 100).Select(i =>
                buf[..RoomMessages.WritePickUp(buf, new RoomMessages.PickUp((ushort)i, true, SurvialPickItemType.SHIELD, 0, 9000, 9000))])];
        }, Reliable: true),
    ];

    [Fact(Timeout = 120_000)]
    public async Task What_is_out_of_shape_or_out_of_turn_is_dropped_and_counted_and_play_goes_on()
    {
        await Task.Yield();
        using var rig = new Rig();
        rig.Joined();
        // Before the match start: nothing to show any of it in.
        rig.Server.Send(Snap(5), reliable: false);
        rig.Server.Send([(byte)WireKind.KILL, 5, 0, 0, 0, 20, 0xFF, 1, 0]);
        rig.Server.Send(Standings(WireKind.SCOREBOARD, 1, new RoomArena.Standing(0, 1, 0, 0)));
        Assert.True(rig.Pump(() => rig.Client.Unexpected >= 3, 5), $"{rig.Client.Unexpected} out of turn before the match start");
        Assert.Null(rig.Client.Latest);
        Assert.Empty(rig.Client.Kills);

        rig.Playing();
        foreach (var d in Drops)
        {
            long before = d.OutOfTurn ? rig.Client.Unexpected : rig.Client.Malformed;
            foreach (var p in d.Packets(rig.NextFrame)) rig.Server.Send(p, d.Reliable);
            Assert.True(rig.Pump(() => (d.OutOfTurn ? rig.Client.Unexpected : rig.Client.Malformed) >= before + d.AtLeast, 5),
                $"{d.What}: {(d.OutOfTurn ? rig.Client.Unexpected : rig.Client.Malformed) - before} counted, not {d.AtLeast}");
            Assert.Equal(RoomClient.Phase.PLAYING, rig.Client.State);
            Assert.True(rig.Client.PickUps.Count <= RoomClient.MAX_WAITING_EVENTS, d.What + ": the pick-ups waiting grew to " + rig.Client.PickUps.Count);
            rig.Client.PickUps.Clear();
            rig.Client.Kills.Clear();
            // A good snapshot after it is taken as the newest: nothing above stuck the client.
            rig.Fresh();
        }

        // The round's end comes once: a second word of it would grant its coins twice.
        rig.Server.Send(Standings(WireKind.ROUND_END, 1, new RoomArena.Standing(0, 5, 1, 9)));
        Assert.True(rig.Pump(() => rig.Client.LastRound != null, 5), "the round's end was not taken");
        rig.Client.LastRoundSeen();
        long unexpected = rig.Client.Unexpected;
        rig.Server.Send(Standings(WireKind.ROUND_END, 1, new RoomArena.Standing(0, 5, 1, 9)));
        Assert.True(rig.Pump(() => rig.Client.Unexpected > unexpected, 5), "a second end of the round was not refused");
        Assert.Null(rig.Client.LastRound);
        Assert.Equal(RoomClient.Phase.PLAYING, rig.Client.State);
    }

    /// <summary>What leaves no match to play: the phase it comes in (joining or playing), what is sent, and what the player reads.</summary>
    public static TheoryData<string, bool, string> Ends => new()
    {
        { "a match start cut short", false, "could not be read" },
        { "a match start with a level line over 64 KB", false, "could not be read" },
        { "a match start whose map fails its check", false, "did not match" },
        { "a match start of a level that cannot be built", false, "cannot be built" },
        { "a new round's match start that is not a level", true, "cannot be built" },
        { "a goodbye with control characters", true, "bye now" },
        { "a server gone dark", true, "stopped answering" },
    };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(Ends))]
    public async Task What_leaves_no_match_to_play_ends_the_visit_with_its_reason(string what, bool playing, string reason)
    {
        await Task.Yield();
        using var rig = new Rig();
        if (playing) rig.Playing();
        else rig.Joined();
        string notALevel = "{\"enemy\":{\"num\":3},\"platform\":[[1,1],[1]]}";
        string huge = "{\"enemy\":{\"num\":3},\"x\":\"" + new string('a', RoomMessages.MAX_LEVEL_LINE) + "\"}";
        switch (what)
        {
            case "a match start cut short":
                rig.Server.Send(RoomMessages.Write(new RoomMessages.MatchStart(Level, RoomMessages.MapHash(Level), 3, 0, 1, 60f, 1))[..40]);
                break;
            case "a match start with a level line over 64 KB":
                rig.Server.Send(RoomMessages.Write(new RoomMessages.MatchStart(huge, RoomMessages.MapHash(huge), 3, 0, 1, 60f, 1)));
                break;
            case "a match start whose map fails its check":
                rig.Server.Send(RoomMessages.Write(new RoomMessages.MatchStart(Level, RoomMessages.MapHash(Level) ^ 1, 3, 0, 1, 60f, 1)));
                break;
            case "a match start of a level that cannot be built":
            case "a new round's match start that is not a level":
                rig.Server.Send(RoomMessages.Write(new RoomMessages.MatchStart(notALevel, RoomMessages.MapHash(notALevel), 3, 0, 2, 60f, 1)));
                break;
            case "a goodbye with control characters":
                rig.Server.Peer!.Disconnect(RoomMessages.WriteRefused("bye now\n\u0007\u001b[31m"));
                break;
            case "a server gone dark":
                rig.Server.Silent = true;
                break;
        }
        Assert.True(rig.Pump(() => rig.Client.State == RoomClient.Phase.LOST, 15), $"{what}: the client is {rig.Client.State}");
        Assert.Contains(reason, rig.Client.LostReason);
        Assert.DoesNotContain(rig.Client.LostReason!, char.IsControl);
    }
}

/// <summary>The whole game against a server that sends an arena it cannot build: back to the ready screen, the reason said.</summary>
[Collection("Arena")]
public sealed class HostileServerGameTests
{
    [Fact(Timeout = 120_000)]
    public async Task A_server_that_sends_an_arena_the_game_cannot_build_is_left_with_the_reason_shown()
    {
        await Task.Yield();
        using var server = new FakeRoomServer();
        using var f = UiFlow.Start();
        RoomPlay.Begin(f.Game, "127.0.0.1", server.Port, "bad");
        bool Until(Func<bool> c) => Eventually.Until(c, 10, () => { server.Poll(); f.Step(); Thread.Sleep(4); });
        Assert.True(Until(() => server.Received.Any(b => b[0] == (byte)WireKind.JOIN)), "no join came");
        string notALevel = "{\"enemy\":{\"num\":3},\"platform\":\"" + new string('\u0001', 300) + "\"}";
        server.Send(RoomMessages.Write(new RoomMessages.MatchStart(notALevel, RoomMessages.MapHash(notALevel), 3, 0, 1, 60f, 1)));
        Assert.True(Until(() => RoomPlay.Current == null), "the game stayed in the room");
        Assert.Equal(GameState.READY, f.Game.state);
        Assert.Contains(f.Logs, l => l.Contains("Lost the room server: the server's arena cannot be built"));
        Assert.DoesNotContain(f.Logs, l => l.Contains("xception"));
    }
}
