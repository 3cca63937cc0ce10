/*
 * Drives a whole arena match through the real controller, from the ready screen to a win, a loss
 * or a revive, and checks the state, the stored progress and the views it calls. Most tests start
 * with Arena, which swaps the two result views for probes that only record their calls. A test
 * then moves time on with the fixture's steps, ends the match through KillOneEnemy or GameOver and
 * reads the controller, the event list and GameManager. GameManager holds static state shared by
 * the tests, so each one detaches its fixture at the end.
 */
namespace Clobbix.Tests.Arena;

[Collection("Arena")]
public sealed class ControllerTests
{
    /// <summary>
    /// Tests rely on these sizes and bot counts: level 1 takes two kills to win, level 3 takes one,
    /// and the areas of 30, 36 and 42 tiles tell the levels apart.
    /// </summary>
    private static readonly string ThreeLevels = string.Join("\n",
        ArenaFixture.Rect(5, 6, bots: 2), ArenaFixture.Rect(6, 6, bots: 3), ArenaFixture.Rect(6, 7, bots: 1));

    private sealed class WinProbe : ViewWin
    {
        /// <summary>
        /// Keeps the arguments of each call, so a second showing of the result would fail
        /// Assert.Single.
        /// </summary>
        public readonly List<(int collect, int reward)> Shown = new();
        public override void Show(int collectCoin, int rewardCoin) => Shown.Add((collectCoin, rewardCoin));
    }

    private sealed class OverProbe : ViewGameOver
    {
        public int Shown;
        public override void Show() => Shown++;
    }

    /// <summary>
    /// Builds the arena without its first frame, puts the probes in place and only then steps once.
    /// Tests that need their own setup before that frame call ArenaFixture.Start with step: false
    /// themselves.
    /// </summary>
    private static (ArenaFixture f, WinProbe win, OverProbe over) Arena(int level = 1)
    {
        var f = ArenaFixture.Start(ThreeLevels, level, step: false);
        var win = new GameObject("Win").AddComponent<WinProbe>();
        var over = new GameObject("Over").AddComponent<OverProbe>();
        var game = GameManager.game!;
        game.viewGameWin = win;
        game.viewGameOver = over;
        f.Step();
        return (f, win, over);
    }

    [Fact]
    public void A_level_goes_ready_then_play_and_a_double_tap_starts_one_match()
    {
        var (f, _, _) = Arena();
        Assert.Equal(GameState.READY, f.Game.state);
        f.Game.TapToStartClick(); // ignored: the camera is still closing in
        Assert.Equal(GameState.READY, f.Game.state);
        // Gives the camera time to finish its move, so that the next tap is the one that counts.
        f.StepSeconds(3);
        f.Game.TapToStartClick();
        f.Step();
        f.Game.TapToStartClick(); // ignored: the camera is on its way out
        f.StepSeconds(3);
        Assert.Equal(GameState.PLAY, f.Game.state);
        // The exact list matters here: a tap that started a second match would add a third event.
        Assert.Equal([(GameState.NON, GameState.READY), (GameState.READY, GameState.PLAY)],
            f.Events.Select(e => (e.oldState, e.newState)));
        f.Detach();
    }

    [Fact]
    public void The_last_bot_wins_the_level_and_the_result_shows_two_seconds_later()
    {
        var (f, win, _) = Arena();
        f.Play();
        Assert.Equal(2, f.Map.totalEnemy);
        f.Game.KillOneEnemy();
        Assert.Equal(GameState.PLAY, f.Game.state);
        Assert.Equal(1, f.Map.numEnemy);
        f.Game.KillOneEnemy();
        Assert.Equal(GameState.WIN, f.Game.state);
        Assert.Equal((GameState.PLAY, GameState.WIN), (f.Events[^1].oldState, f.Events[^1].newState));
        // The stored level rises from 1 to 2 with the win itself, before the result is shown.
        Assert.Equal(2, GameManager.data.levelPlay);
        // 1.9 s and then 0.2 s more bracket the two second delay: nothing is shown before it, and
        // one result by 2.1 s.
        f.StepSeconds(1.9f);
        Assert.Empty(win.Shown);
        f.StepSeconds(0.2f);
        Assert.Single(win.Shown);
        f.Detach();
    }

    [Fact]
    public void Winning_the_last_level_keeps_it()
    {
        var (f, _, _) = Arena(level: 3);
        f.Play();
        // Level 3 has a single bot, so one kill wins it.
        f.Game.KillOneEnemy();
        Assert.Equal(GameState.WIN, f.Game.state);
        // There is no fourth level to move to, so the stored level stays at 3.
        Assert.Equal(3, GameManager.data.levelPlay);
        f.Detach();
    }

    [Fact]
    public void Win_and_over_outside_play_do_nothing_and_the_first_decides()
    {
        var (f, win, over) = Arena();
        f.Game.GameWin();
        f.Game.GameOver();
        Assert.Equal(GameState.READY, f.Game.state);
        // The one event is the change from NON to READY; the two calls above added none.
        Assert.Single(f.Events);
        f.Play();
        f.Game.GameOver();
        // Counted after the loss, so the comparison below shows that the late kills push no
        // further event.
        int events = f.Events.Count;
        f.Game.KillOneEnemy();
        f.Game.KillOneEnemy(); // the last bot dies after the player: the count drops, the match stays lost
        Assert.Equal(GameState.OVER, f.Game.state);
        Assert.Equal(0, f.Map.numEnemy);
        Assert.Equal(events, f.Events.Count);
        Assert.Equal(1, GameManager.data.levelPlay);
        // Past the two second delay, so a win screen wrongly queued by the late kills would have
        // shown up by now.
        f.StepSeconds(2.1f);
        Assert.Equal(1, over.Shown);
        Assert.Empty(win.Shown);
        f.Detach();
    }

    [Fact]
    public void A_loss_stores_the_failure_count_and_a_revive_reports_pause_as_old_state()
    {
        var (f, _, _) = Arena();
        f.Play();
        f.Game.GameOver();
        Assert.Equal(1, f.Game.countFail);
        // The key ends in the level number, and the default of 0 means that a 1 here can only come
        // from a stored value.
        Assert.Equal(1, AntiCheatPref.GetInt("pref_count_fail_level_1", 0));

        f.Game.GameRevive();
        Assert.Equal(GameState.PLAY, f.Game.state);
        // The state was OVER just before the revive, yet the event names PAUSE as the old state. A
        // listener can therefore tell a revive from a fresh start, which comes from READY.
        Assert.Equal((GameState.PAUSE, GameState.PLAY), (f.Events[^1].oldState, f.Events[^1].newState));
        // A revive leaves the count alone, so the second loss of the same match brings it to 2.
        Assert.Equal(1, f.Game.countFail);

        f.Game.GameOver();
        Assert.Equal(2, AntiCheatPref.GetInt("pref_count_fail_level_1", 0));

        // A new try of the level starts from the stored count.
        f.Game.GameReady();
        f.Play();
        Assert.Equal(2, f.Game.countFail);
        f.Detach();
    }

    [Fact]
    public void Coins_lying_at_victory_are_credited_before_the_save_and_shown_on_the_win_screen()
    {
        var (f, win, _) = Arena();
        f.Play();
        // Totals are compared with this starting value, so the test does not depend on what the
        // save holds at first.
        int before = GameManager.data.coin;
        var coins = new List<SurvialCoin>();
        for (int i = 0; i < 3; i++)
        {
            var c = GameObject.Instantiate(CoinTemplate.Build, f.Map.transform).GetComponent<SurvialCoin>()!;
            c.transform.position = new System.Numerics.Vector3(8, 2.5f, 8);
            coins.Add(c);
        }
        // No frame is stepped between placing the coins and the last kill, so the three are still
        // lying there at victory.
        GameManager.player!.EatCoin(2); // collected by touch during the match
        Assert.Equal(2, f.Game.numCoinCollected);
        f.Game.KillOneEnemy();
        f.Game.KillOneEnemy();
        // 2 eaten during the match plus 3 lying on the floor make 5.
        Assert.Equal(5, f.Game.numCoinCollected);
        Assert.Equal(before + 5, GameManager.data.coin);
        // The coins leave the list and their value drops to 0 once credited, so their later
        // arrival cannot pay a second time.
        Assert.Empty(f.Game.listCoin);
        Assert.All(coins, c => Assert.Equal(0, c.numCoin));
        // The saved record already holds the coins.
        var saved = AntiCheatPref.GetString("pref_data", null);
        Assert.Contains("\"coin\":" + (before + 5), saved);
        Assert.All(coins, c => Assert.True(c.moveToPlayer));
        f.StepSeconds(2.1f);
        Assert.Equal([(5, 25)], win.Shown);
        // They flew to the player and were taken on arrival, worth nothing more.
        Assert.All(coins, c => Assert.False(c.Alive() && c.body!.activeSelf));
        // Neither the arrival of the coins nor showing the reward of 25 has added to the total.
        Assert.Equal(before + 5, GameManager.data.coin);
        f.Detach();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void The_level_weapon_is_the_equipped_one_or_drawn_when_none(int equipped)
    {
        var (f, _, _) = Arena();
        // Set after the arena has started, so it takes effect through the GameReady calls below,
        // which choose the weapon anew. The value -1 means that none is equipped.
        GameManager.data.weaponEquiped = (WeaponDataType)equipped;
        var seen = new HashSet<int>();
        // With even draws from nine weapons, 40 rounds practically cannot stay within four of
        // them, so the check for more than four does not fail by bad luck.
        for (int i = 0; i < 40; i++)
        {
            f.Game.GameReady();
            seen.Add((int)GameManager.weaponSelected);
        }
        if (equipped == -1) Assert.True(seen.Count > 4 && seen.All(w => w is >= 0 and <= 8));
        else Assert.Equal([equipped], seen);
        f.Detach();
    }

    [Fact]
    public void A_level_beyond_the_list_plays_the_last_level_and_keeps_the_stored_one()
    {
        var (f, _, _) = Arena(level: 4); // below the level of the weapon offer
        // The stored level 4 is past the end of a list of three, so level 3 is prepared in its
        // place.
        Assert.Equal(3, f.Game.levelPrepared);
        Assert.Equal(42, f.All<SurvialLand>().Count); // the third level's 6 x 7
        Assert.Equal(4, GameManager.data.levelPlay);
        f.Play();
        f.Game.KillOneEnemy();
        Assert.Equal(GameState.WIN, f.Game.state);
        // Winning the replacement level neither pulls the record down to 3 nor pushes it up to 5.
        Assert.Equal(4, GameManager.data.levelPlay);
        f.Detach();
    }

    [Fact]
    public void Play_time_counts_only_in_play_and_goes_on_after_a_revive()
    {
        // No bots: nothing may end the match on its own.
        var f = ArenaFixture.Start(ArenaFixture.Rect(5, 6, bots: 0));
        // A second spent before play. If it counted, the time at death would be near 2 and miss
        // the range below.
        f.StepSeconds(1);
        f.Play();
        f.StepSeconds(1);
        f.Game.GameOver();
        double atDeath = f.Game.timeStartLevel;
        Assert.InRange(atDeath, 0.95, 1.1);
        var game = f.Game;
        f.StepSeconds(1);
        // The clock must stand exactly still while the match is lost; the long message gives the
        // state and events needed to explain a failure.
        Assert.True(atDeath == f.Game.timeStartLevel, $"{atDeath} then {f.Game.timeStartLevel}, same controller {ReferenceEquals(game, f.Game)}, state {f.Game.state}, events "
            + string.Join(";", f.Events.Select(e => e.oldState + ">" + e.newState)) + ", frame " + Time.frameCount);
        f.Game.GameRevive();
        f.StepSeconds(1);
        // Only the second after the revive is added. The second spent in OVER would bring the gain
        // to about 2.
        Assert.InRange(f.Game.timeStartLevel, atDeath + 0.95f, atDeath + 1.1f);
        f.Detach();
    }

    private sealed class ReadyProbe : ViewReady
    {
        /// <summary>
        /// Starts at -1, so reading 0 later shows that SetBottomInset was really called.
        /// </summary>
        public float inset = -1;
        public override void SetBottomInset(float inset) => this.inset = inset;
    }

    [Fact]
    public void Early_levels_leave_no_room_for_a_banner()
    {
        var levels = string.Join("\n", Enumerable.Repeat(ArenaFixture.Rect(5, 5, bots: 1), 6));
        var f = ArenaFixture.Start(levels, level: 1, step: false);
        var ready = new GameObject("Ready").AddComponent<ReadyProbe>();
        f.Game.viewReady = ready;
        f.Step();
        Assert.Equal(0f, ready.inset);
        GameManager.data.levelPlay = RemoteConfig.CONFIG.minLevelToShowBanner;
        f.Game.GameReady();
        // The expected inset follows the network state of the machine running the test, so the
        // test passes online and offline.
        Assert.Equal(AppUtils.InternetAvaiable() ? SurvialController.BANNER_INSET : 0f, ready.inset);
        f.Detach();
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void The_weapon_offer_comes_from_the_level_on_and_its_choice_arms_the_player(int equipped, bool offered)
    {
        var levels = string.Join("\n", Enumerable.Repeat(ArenaFixture.Rect(6, 6, bots: 1), 6));
        var f = ArenaFixture.Start(levels, level: RemoteConfig.CONFIG.minLevelToSelectWeapon, step: false);
        List<WeaponDataType>? shown = null;
        Action<WeaponDataType>? answer = null;
        // Catches the offer and holds on to its callback, so the test decides when the choice is
        // made.
        f.Game.showWeaponOffer = (list, done) => { shown = list; answer = done; };
        GameManager.data.weaponEquiped = (WeaponDataType)equipped;
        f.Step();
        // The limit of 600 frames makes a controller that never accepts taps fail the test instead
        // of hanging it.
        for (int i = 0; i < 600 && f.Game.noHandler; i++) f.Step();
        f.Game.TapToStartClick();
        // Without a rewarded video ready no offer may appear, even with weapon 6 equipped, so that
        // row ends here as well.
        if (!offered || !AdsManager.CheckRewardedAvaiable())
        {
            Assert.Null(shown);
            f.Detach();
            return;
        }
        Assert.Equal([7, 8], shown!.Select(w => (int)w).Order());
        // The tap alone does not start the match while the offer waits for its answer.
        Assert.Equal(GameState.READY, f.Game.state);
        answer!(WeaponDataType.BAZOKA);
        for (int i = 0; i < 600 && f.Game.state != GameState.PLAY; i++) f.Step();
        Assert.Equal(GameState.PLAY, f.Game.state);
        Assert.Equal(WeaponDataType.BAZOKA, GameManager.weaponSelected);
        // The choice must reach the fighter on the field as well as the selection in GameManager.
        Assert.Equal((int)WeaponDataType.BAZOKA, GameManager.player!.weaponEquiped);
        f.Detach();
    }
}
