/*
 * Proves that a recorded match can be simulated again from its file with the same state hash at
 * each frame. RecordAndReplay does the main work: it records, replays in a new world, and compares
 * both the replay's own check and the hashes gathered outside it. Other tests run this in
 * parallel, alter one command to show that the comparison notices, and check the setting that
 * keeps matches in the data folder. Files go to a temporary folder made per test instance and
 * removed in Dispose.
 */
namespace Clobbix.Tests.Replay;

/// <summary>Autoplayed matches recorded and played again in fresh worlds: the same states frame after frame.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clobbix-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    // Level 2 is a small early field, level 48 one of the largest late arenas.
    [Theory(Timeout = 300_000)]
    [InlineData(1, 2)]
    [InlineData(1, 48)]
    [InlineData(2, 2)]
    [InlineData(2, 48)]
    [InlineData(4, 2)]
    [InlineData(4, 48)]
    [InlineData(16, 2)]
    [InlineData(16, 48)]
    public async Task A_minute_of_autoplay_replays_to_the_same_states(int slots, int level)
    {
        await Task.Yield();
        RecordAndReplay(Path.Combine(_dir, $"m{slots}-{level}.rep"), slots, level, seed: 5 + slots);
    }

    [Fact(Timeout = 300_000)]
    public async Task Four_worlds_on_four_threads_record_and_replay_alike()
    {
        // Each run gets its own file and seed. The fixture reaches the game through static members
        // such as GameManager.game, so this passes only if the parallel runs do not see each
        // other's state.
        var cases = new[] { (1, 2), (2, 48), (4, 2), (16, 48) };
        var runs = cases.Select((c, i) => Task.Run(() => RecordAndReplay(Path.Combine(_dir, $"p{i}.rep"), c.Item1, c.Item2, seed: 21 + i))).ToArray();
        await Task.WhenAll(runs);
    }

    /// <summary>
    /// Records 3600 frames, which may span several matches. The first match is compared in two
    /// ways, the later ones only by the check the replay makes against its file.
    /// </summary>
    private static void RecordAndReplay(string file, int slots, int level, int seed)
    {
        var recorded = ReplayFixture.Record(file, level, slots, 60 * 60, seed);
        var first = ReplayFixture.Replay(file);
        Assert.Equal(0, first.FirstDifferentFrame);
        Assert.Equal(first.LastFrame, first.CheckedFrames);
        // The hashes at each frame's end too, up to the frame the recording moved on to another match in.
        int n = Math.Min(first.LastFrame - 1, recorded.Length);
        // Guards against an empty proof: if the first match ended within 600 frames, equal hashes
        // would say little.
        Assert.True(n > 60 * 10, $"the recorded match lasted {n} frames");
        Assert.Equal(0, ReplayFixture.FirstDifference(recorded[..n], first.Hashes[..n]));
        // Later matches of the minute went to files of their own; they replay as well.
        for (int m = 2; File.Exists(ReplayWriter.PathOf(file, m)); m++)
        {
            var later = ReplayFixture.Replay(ReplayWriter.PathOf(file, m));
            Assert.True(later.FirstDifferentFrame == 0, $"match {m} of the recording differs from frame {later.FirstDifferentFrame}");
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task One_changed_command_makes_the_states_differ_from_its_frame_on()
    {
        await Task.Yield();
        var file = Path.Combine(_dir, "flip.rep");
        ReplayFixture.Record(file, 3, 2, 60 * 30);
        var data = ReplayReader.Read(file, out var error) ?? throw new InvalidOperationException(error);
        var original = ReplayFixture.Replay(file);
        // A steering player turned the other way for the one frame of one of its commands.
        int at = data.commands.FindIndex(c => c.command.steering && c.frame > 600);
        var c = data.commands[at];
        var flipped = c.command;
        // 128 is half of a byte's 256 values, and the cast wraps: 200 + 128 = 328 becomes 72.
        flipped.angle = (byte)(flipped.angle + 128);
        data.commands[at] = c with { command = flipped };
        var changed = ReplayFixture.Replay(data);
        // The replay's own check reports the change later than the command's frame, while the
        // hashes taken after each step differ at that very frame. FirstDifference counts from 1,
        // so a command at frame 700 shows up in hashes[699].
        Assert.True(changed.FirstDifferentFrame > c.frame, $"the check saw the change at frame {changed.FirstDifferentFrame}, the command was at {c.frame}");
        int d = ReplayFixture.FirstDifference(original.Hashes, changed.Hashes);
        Assert.Equal(c.frame, d);
        Assert.Equal(0, original.FirstDifferentFrame);
    }

    [Fact(Timeout = 120_000)]
    public async Task Every_match_is_kept_in_the_data_folder_only_when_the_setting_says_so()
    {
        await Task.Yield();
        // The setting is written in BeforeBuild, so it is there when the arena is built.
        HeadlessGame Play(bool on) => HeadlessGame.Start(new GameSetup
        {
            Levels = ReplayFixture.BuiltInLevels,
            Options = new GameOptions { Level = 1 },
            Arena = new ArenaParts(Hud: false, AutoPlay: true),
            BeforeBuild = () => { if (on) AntiCheatPref.SetInt(ReplaySession.PREF_RECORD_MATCHES, 1); },
        });
        var off = Play(on: false);
        off.Step(300);
        Assert.Null(ReplaySession.Writer);
        Assert.Null(GameManager.game!.observer);
        off.World.Shutdown();

        var g = Play(on: true);
        // Stays null until the writer has named its file, so the cleanup deletes nothing if the
        // test fails earlier. The file lies in the data folder, which Dispose does not clear.
        string? path = null;
        try
        {
            g.Step(600);
            // The session is stopped before the file is read, so that the recording is finished
            // and reads as complete.
            ReplaySession.Stop();
            path = ReplaySession.Writer!.CurrentPath!;
            Assert.Equal(Path.Combine(Application.persistentDataPath, ReplaySession.FOLDER), Path.GetDirectoryName(path));
            var data = ReplayReader.Read(path, out var error);
            Assert.True(data != null, error);
            Assert.True(data.complete);
            Assert.InRange(data.lastFrame, 600, 601); // every frame played, the one of the start included
        }
        finally
        {
            g.World.Shutdown();
            if (path != null) File.Delete(path);
        }
    }

    public void Dispose()
    {
        GameReset.All();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
