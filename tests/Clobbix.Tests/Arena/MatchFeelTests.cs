/*
 * Checks what a player sees and hears around kills, knock-outs, revives and gifts, and that those
 * effects leave the outcome of a match alone. Arena brings a one-bot match to the point where both
 * characters can be struck, and the tests then trigger a strike directly and watch the effects
 * start and end. Run plays a whole seeded match headless and returns its JSON report, so that a
 * match with effects can be compared with one without. Dispose resets the static game state and
 * removes the reports after each test.
 */
using System.Numerics;
using System.Text.Json;

namespace Clobbix.Tests.Arena;

[Collection("Arena")]
public sealed class MatchFeelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder
    /// name of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clobbix-feel-" + Guid.NewGuid().ToString("N"));

    private static (ArenaFixture f, SurvialPlayer player, SurvialBot bot) Arena(bool hud = false)
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8), testGame: true, hud: hud);
        for (int i = 0; i < 600 && f.Game.state != GameState.PLAY; i++) f.Step();
        // The loop gives up after 600 frames, so this check turns a match that did not begin into
        // a clear failure here.
        Assert.Equal(GameState.PLAY, f.Game.state);
        // Past the shields every character wears as play starts.
        f.StepSeconds(2.5f);
        // Single throws unless there is exactly one bot, so this helper relies on Rect's default
        // bot count being one.
        var bot = f.All<SurvialBot>().Single();
        return (f, GameManager.player!, bot);
    }

    [Fact]
    public void A_kill_holds_every_animation_a_moment_shakes_the_picture_and_pops_the_points_then_settles()
    {
        var (f, player, bot) = Arena();
        try
        {
            bot.SetPoint(11); // three times the player's size: worth 11 points
            var cam = Camera.main!;
            var before = cam.transform.position;
            // The strike is reported straight to the weapon, without a swing, so the kill falls on
            // a known moment and the pause can be checked before any frame passes.
            player.weapon.weaponAttack.OnStrikeEnter(bot.gameObject);
            Assert.Equal(0f, Time.animationPace);
            f.Step(2);
            Assert.NotEqual(Vector3.Zero, cam.drawOffset);
            // Only the picture shakes: the camera the autoplayer and the arrows look through stays put.
            Assert.Equal(before, cam.transform.position);
            Assert.Contains("+11", f.Game.pickPops!.ShownWords());
            f.StepSeconds(1.5f);
            Assert.Equal(1f, Time.animationPace);
            Assert.Equal(Vector3.Zero, cam.drawOffset);
            Assert.Equal("", f.Game.pickPops.ShownWords());
        }
        finally { f.Detach(); }
    }

    [Fact]
    public void The_game_over_screen_names_who_knocked_the_player_out_and_a_fall_as_a_fall()
    {
        var (f, player, bot) = Arena(hud: true);
        try
        {
            bot.InitWeapon((int)WeaponDataType.HAMMER);
            // The expected text says 5 points because the knock-out adds one to these 4 before the
            // screen is filled.
            bot.SetPoint(4);
            bot.weapon.weaponAttack.OnStrikeEnter(player.gameObject);
            Assert.Equal(GameState.OVER, f.Game.state);
            var feel = f.Game.feel!;
            f.Step();
            Assert.True(feel.flash!.enabled);
            f.StepSeconds(SurvialController.DELAY_SHOW_RESULT + 0.5f);
            // The weapon's name comes from the configuration, so renaming it there does not break
            // the test.
            var name = RemoteConfig.CONFIG.weaponConfig.GetWeaponData((int)WeaponDataType.HAMMER)!.name!;
            Assert.Equal("A BOT WITH " + name.ToUpperInvariant() + ", 5 POINTS", f.Game.viewGameOver!.killerText!.text);
            Assert.False(feel.flash.enabled);

            // No fall is played: clearing the match's record removes the killer, and KillerLine
            // then words the end as a fall.
            feel.ResetMatch();
            Assert.Equal("A FALL", ViewGameOver.KillerLine(feel));
        }
        finally { f.Detach(); }
    }

    [Fact]
    public void Tap_to_play_a_bot_winding_up_at_the_player_a_revive_and_a_gift_are_heard()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8));
        try
        {
            SoundBank.Create();
            // The tap is made once noHandler has cleared; this arena is started without testGame,
            // so play begins through the tap.
            for (int i = 0; i < 600 && f.Game.noHandler; i++) f.Step();
            f.Game.TapToStartClick();
            Assert.True(SoundManager.IsPlaySound(ESound.START_GAME));
            for (int i = 0; i < 600 && f.Game.state != GameState.PLAY; i++) f.Step();
            f.StepSeconds(2.5f);
            var bot = f.All<SurvialBot>().Single();
            var player = GameManager.player!;
            bot.probAttackPlayer = 100;
            bot.ChangeState(SurvialCharacterState.IDLE);
            // Silence before DetectEnemy shows that the sound heard afterwards belongs to this
            // wind-up and not to an earlier one.
            Assert.False(SoundManager.IsPlaySound(ESound.BOT_WINDUP));
            bot.DetectEnemy(player);
            Assert.Equal(SurvialCharacterState.BEGIN_ATTACK, bot.state);
            Assert.True(SoundManager.IsPlaySound(ESound.BOT_WINDUP));

            player.HitByWeapon(false);
            Assert.Equal(GameState.OVER, f.Game.state);
            f.Game.GameRevive();
            Assert.True(SoundManager.IsPlaySound(ESound.PLAYER_REVIVE));

            // Silences any reward sound still playing, so the check below can pass only through
            // the gift shown here.
            SoundManager.StopSound(ESound.REWARD);
            new GetReward(null, null).SetTypeCoin(10).Show();
            f.Step();
            Assert.True(SoundManager.IsPlaySound(ESound.REWARD));
        }
        finally { f.Detach(); }
    }

    private JsonElement Run(int level, int seed, bool feel)
    {
        GameReset.All(seed);
        // Set after GameReset.All so that the reset cannot overwrite them. With both off, the run
        // does not load a remote configuration or asset bundle.
        Constant.UPDATE_ASSET_BUNDLE = false;
        Constant.LOAD_REMOTE_CONFIG = false;
        Directory.CreateDirectory(_dir);
        // Level, seed and effect switch are all in the name, so the two runs of one comparison do
        // not overwrite each other.
        var report = Path.Combine(_dir, $"r{level}-{seed}-{feel}.json");
        var game = new GameOptions { Autoplay = true, Level = level, Seed = seed, UntilResult = true, NoMatchFeel = !feel };
        // The run ends at the match result; the 10,800 frames only bound a match that reaches
        // none.
        var host = new HostOptions { Headless = true, Seed = seed, ReportPath = report, Frames = 60 * 60 * 3 };
        Assert.Equal(0, new HeadlessHost().Run(new ClobbixApp(game), host));
        // The document is left undisposed because the returned element still reads from it.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Theory]
    [InlineData(12, 3)]
    [InlineData(45, 5)]
    public void A_seeded_match_reports_the_same_with_the_kill_and_knock_out_effects_as_without_them(int level, int seed)
    {
        var with = Run(level, seed, feel: true);
        var without = Run(level, seed, feel: false);
        // Raw JSON text is compared, so numbers must match to the last digit. With timePlayed and
        // frames in the list, the pause after a kill may hold animations but not delay the match.
        foreach (var key in new[] { "matchState", "matchLevel", "kills", "coinsCollected", "timePlayed", "frames", "level", "coins" })
            Assert.Equal(without.GetProperty(key).GetRawText(), with.GetProperty(key).GetRawText());
        Assert.True(with.GetProperty("kills").GetInt32() > 0, "the match had no kill to show");
    }

    public void Dispose()
    {
        GameReset.All();
        // Tests that do not call Run have no folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
