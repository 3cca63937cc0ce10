using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The arena's one controller: takes a level through ready, play, win, over and revive, rebuilds the
/// arena for each level, counts the enemies left and the coins the player took, switches the arena's
/// screens, and announces every change of match state on the event bus. Screens that are not in the
/// scene are skipped.
/// </summary>
public class SurvialController : MyBaseScene
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public int _runLevel;
        public DataSave? _runRecord;
        public int _runRecordLevel;
        public bool _levelOptionApplied;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    /// <summary>Match state. PAUSE is never entered; it is only the old state reported on a revive.</summary>
    public enum GameState
    {
        NON = 0,
        READY = 1,
        PLAY = 2,
        PAUSE = 3,
        OVER = 4,
        WIN = 5,
    }

    public const string PREF_COUNT_FAIL_LEVEL = "pref_count_fail_level_";
    public const float DELAY_SHOW_RESULT = 2.0f;
    public const float BANNER_INSET = 120f;

    public SurvialMap map = null!;
    public bool testGame;
    public SurvialCameraFollow? camera;
    public ViewCommon? viewCommon;
    public ViewReady? viewReady;
    public ViewInGame? viewInGame;
    public ViewWin? viewGameWin;
    public ViewGameOver? viewGameOver;
    /// <summary>An online round's result (only online rounds show it).</summary>
    public ViewRoundEnd? viewRoundEnd;
    public ViewRada? viewRada;
    /// <summary>Short words over a character that took a pick-up (our addition).</summary>
    public PickPops? pickPops;
    /// <summary>How kills and the player's knock-out look and feel (our addition; drawn only).</summary>
    public MatchFeel? feel;
    public GameObject? viewBanner;
    public SurvialPickItemManager pickItemManager = null!;
    public GameState state = GameState.NON;
    public List<SurvialCoin> listCoin = new();
    public bool noHandler;
    /// <summary>The match may not start yet (an online room is being joined): the ready screen's tap and a requested play wait.</summary>
    public bool playHeld;
    public double timeStartLevel;
    public int countFail;
    public int numCoinCollected;
    /// <summary>The seed the match being prepared or played started its simulation stream from.</summary>
    public int matchSeed;
    /// <summary>When set, the next match starts from this seed instead of the run's next one (a replay).</summary>
    public int? nextMatchSeed;
    /// <summary>When set, the next match is played on this level line instead of the list's (a replay).</summary>
    public string? nextLevelText;
    /// <summary>The number the level of <see cref="nextLevelText"/> had where it was recorded.</summary>
    public int nextLevelNumber;
    /// <summary>When set, the local player's weapon in the next match (a replay).</summary>
    public WeaponDataType? nextWeapon;

    /// <summary>
    /// The players of the arena, one slot each; slot <see cref="localSlot"/> is the one this machine shows
    /// (the camera, the HUD, the radar and the sound follow it). One slot unless a mode asks for more.
    /// </summary>
    public readonly List<PlayerSlot> players = new();
    public int localSlot;
    /// <summary>The local player's keyboard, stick and gamepad: slot 0's commands unless something else drives it.</summary>
    public readonly DeviceCommands deviceCommands = new();
    /// <summary>Frames since the match was prepared (the frame of <see cref="GameReady"/> is 0).</summary>
    public int matchFrame;
    /// <summary>Told of every frame's commands and of the moves of the match (a recording).</summary>
    public IMatchObserver? observer;
    /// <summary>Drives the start of play and revives from outside (a replay); while set, the screens' requests are ignored.</summary>
    public IMatchDriver? driver;
    /// <summary>How the match is won and lost: single-player unless a multiplayer mode sets other rules.</summary>
    public MatchRules rules = new();

    /// <summary>The slot the next player character made joins (null: the local one).</summary>
    internal PlayerSlot? joiningSlot;

    public PlayerSlot LocalSlot => players[localSlot];

    // Starting the play and a revive take effect at the top of the next frame, before anything moves:
    // where they come from (a tween, a button, an ad) then does not change how the frame plays.
    private bool _playRequested, _reviveRequested;

    /// <summary>Opens the weapon offer before a match (list of two weapons, callback with the choice or -1); unset means no offer.</summary>
    public Action<List<WeaponDataType>, Action<WeaponDataType>>? showWeaponOffer;

    private Action? _showWin, _showOver;

    public SurvialController() => players.Add(new PlayerSlot(0) { source = deviceCommands });

    protected override void Awake()
    {
        // Set before the rest of the scene wakes through the base call, because coins register
        // themselves in listCoin through GameManager.game.
        GameManager.game = this;
        _showWin = HandlerViewGameWin;
        _showOver = HandlerViewGameOver;
        base.Awake();
    }

    /// <summary>The level the arena was last prepared for: the stored level, or the one played in its place.</summary>
    public int levelPrepared;

    /// <summary>
    /// The level built and played, which the reports, the fail counter and the match's own offers name: it differs
    /// from the stored level under --level, with progress past the list's end, or when a skipped line is played
    /// by the next one. The stored level before any arena was built.
    /// </summary>
    public int LevelPlayed => levelPrepared > 0 ? levelPrepared : GameManager.data.levelPlay;

    // --level chooses what this run plays without writing it into the progress record. It leads while the
    // record stays as it was when the option was applied; a win, the developer panel or a reset changes
    // the record and the record leads again.
    private static bool _levelOptionApplied { get => _run.Value._levelOptionApplied; set => _run.Value._levelOptionApplied = value; }
    private static int _runLevel { get => _run.Value._runLevel; set => _run.Value._runLevel = value; }
    private static DataSave? _runRecord { get => _run.Value._runRecord; set => _run.Value._runRecord = value; }
    private static int _runRecordLevel { get => _run.Value._runRecordLevel; set => _run.Value._runRecordLevel = value; }

    private static bool RunLevelLeads => _runRecord != null && ReferenceEquals(_runRecord, GameManager.data) && _runRecord.levelPlay == _runRecordLevel;

    /// <summary>The level this run plays next: the --level choice while it leads, else the stored level.</summary>
    public static int LevelToPlay() => RunLevelLeads ? _runLevel : GameManager.data.levelPlay;

    protected override void Start()
    {
        base.Start();
        ApplyLevelOption();
        GameReady();
        // A test game skips the ready screen, but the arena still has to be built and the characters
        // must see the change from READY to PLAY to take up their weapons.
        if (testGame) DelayToCallFunc(0f, StartTestGame);
    }

    private void StartTestGame()
    {
        noHandler = false;
        viewReady?.gameObject.SetActive(false);
        camera?.ZoomOut(null);
        _playRequested = true;
    }

    /// <summary>Makes the arena hold <paramref name="count"/> players (at least 1) from the next prepared match on; new slots have no source.</summary>
    public void SetPlayerCount(int count)
    {
        count = Math.Max(1, count);
        while (players.Count > count) players.RemoveAt(players.Count - 1);
        while (players.Count < count) players.Add(new PlayerSlot(players.Count));
        if (localSlot >= count) localSlot = 0;
    }

    /// <summary>Starts the play at the top of the next frame (see <see cref="GamePlay"/>).</summary>
    public void RequestPlay() => _playRequested = true;

    /// <summary>Revives the player at the top of the next frame (see <see cref="GameRevive"/>).</summary>
    public void RequestRevive() => _reviveRequested = true;

    internal PlayerSlot? TakeJoiningSlot()
    {
        var s = joiningSlot;
        joiningSlot = null;
        return s ?? (players.Count > 0 ? LocalSlot : null);
    }

    /// <summary>The frame's beginning: the moves asked for since last frame, then every player's command.</summary>
    private void BeginMatchFrame()
    {
        matchFrame++;
        if (driver != null)
        {
            _playRequested = _reviveRequested = false;
            driver.BeginFrame(this, matchFrame);
        }
        if (_playRequested && state == GameState.READY && !playHeld)
        {
            _playRequested = false;
            observer?.MatchEvent(matchFrame, MatchEventKind.Play);
            GamePlay();
        }
        if (_reviveRequested && state == GameState.OVER)
        {
            _reviveRequested = false;
            observer?.MatchEvent(matchFrame, MatchEventKind.Revive);
            GameRevive();
        }
        _playRequested = _reviveRequested = false;
        for (int i = 0; i < players.Count; i++)
        {
            var slot = players[i];
            slot.source?.Fill(slot, matchFrame, ref slot.command);
        }
        observer?.Commands(matchFrame, players);
    }

    private static void ApplyLevelOption()
    {
        if (_levelOptionApplied) return;
        _levelOptionApplied = true;
        if (GameOptions.Current.Level is not int n || GameManager.data == null) return;
        _runLevel = Math.Max(1, n);
        _runRecord = GameManager.data;
        _runRecordLevel = GameManager.data.levelPlay;
    }

    protected override void Update()
    {
        BeginMatchFrame();
        if (state == GameState.PLAY)
        {
            timeStartLevel += Time.deltaTime;
            rules.Update(this, Time.deltaTime);
        }
        SyncBannerSpace();
    }

    // The dark strip under the banner shows only while a banner is on screen: a rewarded video takes
    // the banner away, and an empty strip would be left behind.
    private bool _bannerWanted;

    private void SyncBannerSpace()
    {
        if (viewBanner == null) return;
        bool up = _bannerWanted && AdmobManager.Instance is { } admob && admob.BannerShowing;
        if (viewBanner.activeSelf != up) viewBanner.SetActive(up);
    }

    private void ChangeState(GameState newState, GameState reportedOld)
    {
        // The state is stored before the event goes out, so a listener reading it sees the new
        // value. Callers passing the current state as reportedOld are fine, as the argument is
        // evaluated before this assignment.
        state = newState;
        PushEvent(new GameStateChangeEvent(reportedOld, newState));
    }

    public virtual void GameReady()
    {
        // The player's weapon is chosen before the match's own stream starts, so a replay that names it draws the same.
        var weapon = nextWeapon ?? GameManager.data.weaponEquiped;
        nextWeapon = null;
        if ((int)weapon == -1) weapon = GameManager.GetWeaponRandom();
        GameManager.weaponSelected = weapon;
        // Everything the simulation draws from here on comes from the match's own seed.
        matchSeed = nextMatchSeed ?? AppUtils.NextMatchSeed();
        nextMatchSeed = null;
        AppUtils.BeginMatch(matchSeed);
        // The physics steps fall on the same frames of every match, wherever in the session it starts.
        gameObject.World?.ResetFixedPhase();
        matchFrame = 0;
        _playRequested = _reviveRequested = false;
        for (int i = 0; i < players.Count; i++) players[i].Reset();
        rules.Reset(this);
        ChangeState(GameState.READY, state);

        viewCommon?.Reload();
        viewReady?.gameObject.SetActive(false);
        viewGameWin?.gameObject.SetActive(false);
        viewGameOver?.gameObject.SetActive(false);
        viewInGame?.gameObject.SetActive(false);
        viewRada?.Reset();
        feel?.ResetMatch();


        ReloadLevel(nextLevelText != null ? nextLevelNumber : LevelToPlay());
        observer?.MatchPrepared(this);

        numCoinCollected = 0;
        pickItemManager?.Clear();
        pickItemManager?.Prepare(map != null && map.mapData != null ? map.mapData.pickItem.maxItem : 0);
        listCoin.Clear();
        noHandler = true;
        SoundManager.StopMusic();
        camera?.SetFar(0);
        if (camera != null) camera.ZoomIn(OnZoomInFinish);
        else OnZoomInFinish();

        if (GameManager.data.levelPlay < RemoteConfig.CONFIG.minLevelToShowBanner || !AppUtils.InternetAvaiable())
        {
            _bannerWanted = false;
            viewReady?.SetBottomInset(0);
        }
        else
        {
            AdsManager.ShowBanner();
            _bannerWanted = true;
            viewReady?.SetBottomInset(BANNER_INSET);
        }
        SyncBannerSpace();
    }

    private void OnZoomInFinish()
    {
        noHandler = false;
        if (viewReady == null) return;
        viewReady.gameObject.SetActive(true);
        viewReady.ShowView();
        SoundManager.PlayMusic(ESound.MUSIC_LOBBY);
    }

    /// <summary>Builds <paramref name="level"/>, or the level played in its place when it is past the list or cannot be played.</summary>
    public virtual void ReloadLevel(int level)
    {
        if (nextLevelText is { } text)
        {
            // A replay brings its own level line.
            nextLevelText = null;
            levelPrepared = level;
            map?.LoadMap(text, "Level " + level);
            return;
        }
        int play = GameManager.PlayableLevel(level);
        levelPrepared = play;
        map?.LoadMap(GameManager.GetData(play), "Level " + play);
    }

    public virtual void TapToStartClick()
    {
        if (noHandler || playHeld) return;
        noHandler = true;
        SoundManager.PlaySound(ESound.START_GAME);
        viewReady?.HideView();

        if (LevelPlayed >= RemoteConfig.CONFIG.minLevelToSelectWeapon
            && AdsManager.CheckRewardedAvaiable()
            && showWeaponOffer != null
            && GameManager.GetListWeaponSelect() is { } offer)
        {
            showWeaponOffer(offer, OnWeaponOfferDone);
            return;
        }
        ChangeToGamePlay();
    }

    private void OnWeaponOfferDone(WeaponDataType type)
    {
        if ((int)type != -1)
        {
            GameManager.weaponSelected = type;
            var player = GameManager.player;
            if (player.Alive()) player.InitWeapon((int)type);
        }
        ChangeToGamePlay();
    }

    public virtual void ChangeToGamePlay()
    {
        if (camera != null) camera.ZoomOut(OnZoomOutFinish);
        else OnZoomOutFinish();
    }

    private void OnZoomOutFinish()
    {
        noHandler = false;
        _playRequested = true;
    }

    public virtual void GamePlay()
    {
        ChangeState(GameState.PLAY, state);

        viewReady?.gameObject.SetActive(false);
        if (viewInGame != null)
        {
            viewInGame.gameObject.SetActive(true);
            viewInGame.UpdateNumEnemy(map.numEnemy, map.totalEnemy);
            viewInGame.ShowViewInGame();
        }
        SoundManager.PlayMusic(ESound.MUSIC_GAME);
        pickItemManager?.Reset(map != null && map.mapData != null ? map.mapData.pickItem.maxItem : 0);
        timeStartLevel = 0;
        countFail = AntiCheatPref.GetInt(PREF_COUNT_FAIL_LEVEL + LevelPlayed, 0);
        GameLog.LogLevelStart(LevelPlayed, GameManager.data.coin);
    }

    public virtual void KillOneEnemy()
    {
        map.numEnemy--;
        if (map.numEnemy == 0 && rules.LastBotWins) GameWin();
        viewInGame?.UpdateNumEnemy(map.numEnemy, map.totalEnemy);
    }

    public virtual void GameWin()
    {
        if (state != GameState.PLAY) return;
        state = GameState.WIN;
        SoundManager.StopMusic();
        SoundManager.PlaySound(ESound.WIN);
        PushEvent(new GameStateChangeEvent(GameState.PLAY, GameState.WIN));
        Invoke(_showWin!, DELAY_SHOW_RESULT);
        pickItemManager?.Stop();
        GameLog.LogLevelComplete(LevelPlayed, (int)timeStartLevel);
        var player = GameManager.player;
        if (player.Alive()) player.PlayerWin();
        for (int i = 0; i < listCoin.Count; i++)
        {
            var coin = listCoin[i];
            if (coin.Alive()) coin.MoveToPlayer();
        }
        listCoin.Clear();
        DataSave.Save();
        AdvanceLevel();
    }

    /// <summary>
    /// After a win the next level is the one after the level played: one up, and past any skipped line the
    /// played level stood in for. The record only ever rises here.
    /// </summary>
    private void AdvanceLevel()
    {
        var data = GameManager.data;
        int max = GameManager.GetMaxLevel();
        if (RunLevelLeads)
        {
            int next = _runLevel;
            if (next < max) next++;
            while (next <= levelPrepared && next < max) next++;
            _runLevel = next;
            if (next > data.levelPlay)
            {
                data.levelPlay = next;
                DataSave.Save();
            }
            _runRecordLevel = data.levelPlay;
            return;
        }
        data.UpLevel();
        while (data.levelPlay <= levelPrepared && data.levelPlay < max) data.UpLevel();
    }

    /// <summary>
    /// The end of a timed round: a win when the local player has most points, else the match is over. The
    /// result screens of the ladder are not shown and nothing is credited or stored.
    /// </summary>
    public virtual void RoundOver(PlayerSlot? winner)
    {
        if (state != GameState.PLAY) return;
        bool won = winner != null && winner.index == localSlot;
        state = won ? GameState.WIN : GameState.OVER;
        SoundManager.StopMusic();
        SoundManager.PlaySound(won ? ESound.WIN : ESound.LOSE);
        PushEvent(new GameStateChangeEvent(GameState.PLAY, state));
        pickItemManager?.Stop();
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i].character;
            if (c.Alive() && c!.state != SurvialCharacterState.DIE && players[i] == winner) c.PlayerWin();
        }
        AppUtils.Log($"Round over: slot {(winner != null ? winner.index : -1)} wins with {(winner != null ? winner.Points : 0)} points.");
    }

    public virtual void HandlerViewGameWin()
    {
        // The second amount is five times the first: 12 collected coins give 12 and 60.
        viewGameWin?.Show(numCoinCollected, numCoinCollected * 5);
        viewInGame?.gameObject.SetActive(false);
    }

    public virtual void GameOver()
    {
        if (state != GameState.PLAY) return;
        state = GameState.OVER;
        SoundManager.StopMusic();
        SoundManager.PlaySound(ESound.LOSE);
        PushEvent(new GameStateChangeEvent(GameState.PLAY, GameState.OVER));
        Invoke(_showOver!, DELAY_SHOW_RESULT);
        pickItemManager?.Stop();
        int level = LevelPlayed;
        countFail += 1;
        AntiCheatPref.SetInt(PREF_COUNT_FAIL_LEVEL + level, countFail);
        countFail = AntiCheatPref.GetInt(PREF_COUNT_FAIL_LEVEL + level, 0);
        GameLog.LogLevelFail(level, countFail);
        DataSave.Save();
    }

    public virtual void HandlerViewGameOver()
    {
        viewGameOver?.Show();
        viewInGame?.gameObject.SetActive(false);
    }

    public virtual void GameRevive()
    {
        ChangeState(GameState.PLAY, GameState.PAUSE);
        feel?.ResetMatch();
        SoundManager.PlaySound(ESound.PLAYER_REVIVE);
        map?.Revive();
        viewGameOver?.gameObject.SetActive(false);
        viewInGame?.gameObject.SetActive(true);
        SoundManager.PlayMusic(ESound.MUSIC_GAME);
    }

    public virtual void CollectCoin(int dCoin) => numCoinCollected += dCoin;
}
