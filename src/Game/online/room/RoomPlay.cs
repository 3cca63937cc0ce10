using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Online play in the arena: joins a room of a room server, builds the arena from the level line the server
/// sends, and from then on shows the server's match. The local character runs ahead on the room client's
/// prediction, on fixed 1/60 s frames whatever the display's rate; everyone else is a puppet drawn about
/// 100 ms in the past. A strike plays its wind-up at once, but a kill shows only when the server reports it.
/// Coins are the server's too: they lie where it says and fly to whoever it says took them. The round's
/// clock and a live scoreboard sit over the arena, and a result screen ends each round. Nothing of the local
/// progress changes but the coins the server grants at a round's end. A lost server shows a message and the
/// arena goes back to the ready screen, offline.
/// </summary>
public class RoomPlay : BaseBehaviour
{
    public const string PREF_ROOM_SERVER = "pref_room_server";
    public const string PREF_ROOM_NAME = "pref_room_name";

    public string host = "127.0.0.1";
    public int port = 7777;
    public string room = "";
    public RoomClient? client;
    /// <summary>What this machine saw of the room: strikes, kills, deaths, rounds, felt hits and misses.</summary>
    public readonly RoomTally tally = new();

    private SurvialController? _game;
    private Template? _botPrefab;
    private readonly SurvialPuppet?[] _puppets = new SurvialPuppet?[Snapshot.MAX_SLOTS];
    private readonly Dictionary<ushort, SurvialPickItem> _items = new();
    /// <summary>Pick-ups and coins shown at once at most: far above what a level lays out, so a server gone wrong cannot fill the arena.</summary>
    public const int MAX_SHOWN_PICK_UPS = 64, MAX_SHOWN_COINS = 1024;
    private readonly Template _puppetTemplate = ClobbixApp.Puppet();
    private readonly Template _coinTemplate = ClobbixApp.Coin();
    // The coins the server announced, by its number, with the throw the shown coin was at (a pooled coin is reused).
    private readonly Dictionary<ushort, (SurvialCoin coin, int throws)> _coins = new();
    private MatchRules? _offlineRules;
    private int _coinsSeen;
    private float _accumulator;
    private long _lastTick;
    private uint _strikesSent;
    private bool _built;
    private int _mostOthersShown;

    /// <summary>
    /// Who hears of a join that fails before the room's arena is built (the play-online dialog, which shows
    /// it where the player typed the room). Unset, a failure is a toast like any lost room.
    /// </summary>
    public Action<string>? onJoinFailed;

    /// <summary>The room's arena is up: the match start came and the arena was built from it.</summary>
    public bool InRoom => _built;

    /// <summary>Online now: the arena shows a room (one per run, so parallel games each have their own).</summary>
    public static RoomPlay? Current { get => _current.Value; private set => _current.Value = value; }
    private static readonly RunLocal<RoomPlay?> _current = new(() => null);

    /// <summary>The tally of the room this run last played in, kept after leaving it (for the report and the end of a run).</summary>
    public static RoomTally? LastTally { get => _lastTally.Value; private set => _lastTally.Value = value; }
    private static readonly RunLocal<RoomTally?> _lastTally = new(() => null);

    /// <summary>Starts online play on <paramref name="game"/>'s arena; the address is remembered for the next time.</summary>
    public static RoomPlay Begin(SurvialController game, string host, int port, string room)
    {
        var play = game.gameObject.AddComponent<RoomPlay>();
        play.host = host;
        play.port = port;
        play.room = room;
        AntiCheatPref.SetString(PREF_ROOM_SERVER, host + ":" + port);
        AntiCheatPref.SetString(PREF_ROOM_NAME, room);
        return play;
    }

    protected override void Start()
    {
        base.Start();
        Current = this;
        LastTally = tally;
        _game = GameManager.game;
        // Nothing starts here alone while the room is joined: the server's match does.
        if (_game.Alive()) _game!.playHeld = true;
        client = NewClient();
        AppUtils.Log($"Room: joining {room} at {host}:{port}");
    }

    /// <summary>A client for the room: a new seat, or with the old client's token the seat it had.</summary>
    private RoomClient NewClient(RoomClient? before = null)
    {
        var d = GameManager.data;
        int skin = d != null ? Math.Max(0, (int)d.characterEquiped) : 0;
        int weapon = d != null ? Math.Max(0, (int)d.weaponEquiped) : 0;
        UInt128 token = before?.SeatToken ?? 0;
        byte strikes = token != 0 ? before!.StrikeCounter : (byte)0;
        int resultRound = token != 0 ? before!.ResultRound : 0;
        return new RoomClient(host, port, new RoomMessages.Join(room, 0, skin, weapon, strikes, token, resultRound));
    }

    /// <summary>A room lost to the network is joined again this many times, on its own, before the game gives it up (counted afresh once back in).</summary>
    public const int REJOINS = 1;
    /// <summary>Every so often while rejoining the player is told it is still trying.</summary>
    public const float REJOIN_NOTICE_EVERY = 3f;
    private int _rejoins;
    private string? _droppedBecause;
    private double _rejoinNoticeAt;

    /// <summary>The room dropped and is being joined again: the arena waits as it was until the server answers.</summary>
    public bool Rejoining => _droppedBecause != null;

    private void Rejoin(string reason)
    {
        _rejoins++;
        _droppedBecause = reason;
        AppUtils.Log($"Room: lost {room} at {host}:{port} ({reason}); rejoining");
        var before = client;
        client = NewClient(before);
        before?.Dispose();
        _rejoinNoticeAt = 0;
        NoticeRejoining();
    }

    private void NoticeRejoining()
    {
        double now = RoomClient.WallSeconds();
        if (now < _rejoinNoticeAt) return;
        _rejoinNoticeAt = now + REJOIN_NOTICE_EVERY;
        int waited = (int)(client?.WaitedSeconds ?? 0);
        new Toast(waited < 1 ? $"Connection lost: rejoining room {room}..." : $"Rejoining room {room}... {waited} s").Show();
    }

    protected override void LateUpdate()
    {
        var c = client;
        var game = _game;
        if (c == null || !game.Alive()) return;
        // The room runs on the wall clock, so its frames here do too (a headless game may step faster than that).
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastTick != 0) _accumulator += (float)((now - _lastTick) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastTick = now;
        // Fixed frames for the network and the prediction; a long hitch plays at most a quarter second.
        if (_accumulator > 0.25f) _accumulator = 0.25f;
        while (_accumulator >= LocalPredictor.FRAME)
        {
            _accumulator -= LocalPredictor.FRAME;
            var cmd = game!.LocalSlot.command;
            bool strike = cmd.strikes != _strikesSent;
            _strikesSent = cmd.strikes;
            bool running = c.State == RoomClient.Phase.PLAYING && _built;
            c.Frame(running && cmd.steering, running ? cmd.Direction : Vector3.Zero, running && strike);
            if (running && strike)
            {
                tally.Struck();
                StrikeShown();
            }
            tally.Age(c.CommandFrame);
        }
        if (c.State == RoomClient.Phase.LOST)
        {
            string reason = c.LostReason ?? "no answer";
            if (!_built && onJoinFailed is { } failed)
            {
                // Still on the ready screen: whoever asked for the join says why it failed.
                AppUtils.Log($"Room: could not join {room} at {host}:{port}: {reason}");
                tally.lostReason = reason;
                client?.Dispose();
                client = null;
                game!.playHeld = false;
                if (Current == this) Current = null;
                Destroy(this);
                failed(reason);
                return;
            }
            // A result that came just before the loss is granted all the same.
            if (_built && c.LastRound is { } missed) RoundOver(c, game!, missed);
            if (_built && _droppedBecause == null && _rejoins < REJOINS && c.LostToNetwork)
            {
                Rejoin(reason);
                return;
            }
            if (_droppedBecause != null) reason = $"{_droppedBecause}, and joining again failed: {reason}";
            Leave("Lost the room server: " + reason);
            return;
        }
        if (c.MatchChanged)
        {
            c.MatchChanged = false;
            BuildArena(c.Match!);
            if (_droppedBecause != null)
            {
                // Back in: a later drop is worth its own try.
                _droppedBecause = null;
                _rejoins = 0;
                AppUtils.Log($"Room: back in {room}");
                new Toast($"Back in room {room}").Show();
            }
        }
        else if (_droppedBecause != null) NoticeRejoining();
        if (_built) ShowRoom(c, game!);
    }

    private void BuildArena(RoomMessages.MatchStart start)
    {
        var game = _game!;
        ClearPuppets();
        _botPrefab ??= game.map.botPrefab;
        // The server's bots are the puppets: none of our own.
        game.map.botPrefab = null;
        game.nextLevelText = start.LevelLine;
        game.nextLevelNumber = 0;
        tally.NewArena();
        game.playHeld = false;
        game.GameReady();
        // A new match counts strikes from nothing: that is no strike.
        _strikesSent = game.LocalSlot.command.strikes;
        _botsAtStart = 0;
        _botsShown = -1;
        // Straight into play, as a test game goes: no ready screen, the camera pulls back at once.
        game.noHandler = false;
        game.viewReady?.gameObject.SetActive(false);
        game.camera?.ZoomOut(null);
        game.RequestPlay();
        game.viewRoundEnd?.Hide();
        var hud = game.viewInGame != null ? game.viewInGame.roomHud : null;
        if (hud != null) hud.gameObject.SetActive(true);
        game.viewCommon?.ShowPendingCoins(0);
        game.viewCommon?.ShowOnline(true);
        if (_offlineRules == null)
        {
            // From now on the server decides deaths, rounds and coins; nothing here does (until we leave).
            _offlineRules = game.rules;
            game.rules = new RoomClientRules();
            if (game.viewRoundEnd != null) game.viewRoundEnd.onLeave = () => Leave(null);
        }
        _built = true;
        AppUtils.Log($"Room: in {room}, slot {start.YourSlot}, round {start.Round}");
    }

    private void StrikeShown()
    {
        var me = GameManager.player;
        if (me.Alive() && client!.Me.Alive && me.state != SurvialCharacterState.ATTACK) me.Attack();
    }

    private void ShowRoom(RoomClient c, SurvialController game)
    {
        if (game.state == GameState.PLAY) game.pickItemManager?.Stop(); // pick-ups are the server's
        var me = GameManager.player;
        if (me.Alive() && c.Me.Known)
        {
            var mine = c.Me.Server;
            me!.rigidbody.isKinematic = true;
            me.collider.enabled = false;
            me.transform.position = c.Me.Drawn;
            var cmd = game.LocalSlot.command;
            if (cmd.steering) me.Rotate(cmd.Direction);
            if (mine.points != me.point) me.SetPoint(mine.points);
            // The server's weapon is the one that strikes (the one joined with, or one picked up there): ours shows and feels the same.
            if (mine.Weapon >= 0 && mine.Weapon != me.weaponEquiped) me.InitWeapon(mine.Weapon);
            bool alive = c.Me.Alive;
            if (me.body.activeSelf != alive) me.body.SetActive(alive);
            if (alive && me.state != SurvialCharacterState.ATTACK)
            {
                var want = c.Me.Running ? SurvialCharacterState.RUN : SurvialCharacterState.IDLE;
                if (me.state != want) me.ChangeState(want);
            }
            if (mine.Shield != me.inShield && me.fxShield != null)
            {
                me.inShield = mine.Shield;
                me.fxShield.gameObject.SetActive(mine.Shield);
            }
        }
        var latest = c.Latest;
        if (latest == null) return;
        ShowBotsLeft(latest, game);
        for (int slot = 0; slot < Snapshot.MAX_SLOTS; slot++)
        {
            if (slot == c.YourSlot) continue;
            var p = _puppets[slot];
            if (!c.Interpolated(slot, out var pos, out var yaw, out var ch))
            {
                if (p.Alive() && p!.state != SurvialCharacterState.DIE) Destroy(p.gameObject);
                _puppets[slot] = null;
                continue;
            }
            if (!p.Alive() || (p!.state == SurvialCharacterState.DIE && ch.State != SurvialCharacterState.DIE))
            {
                if (ch.State == SurvialCharacterState.DIE) continue; // do not bring back the dead
                var go = Instantiate(_puppetTemplate, game.map.transform);
                go.transform.position = pos;
                p = go.GetComponent<SurvialPuppet>()!;
                p.slot = slot;
                _puppets[slot] = p;
            }
            p.Show(pos, yaw, ch);
        }
        int others = 0;
        for (int slot = 0; slot < RoomArena.MAX_PLAYERS; slot++) if (_puppets[slot].Alive()) others++;
        if (others > _mostOthersShown) _mostOthersShown = others;
        // Kills are the server's word: the puppets show the deaths, and ours are cheered as the server reports them.
        for (int i = 0; i < c.Kills.Count; i++)
        {
            var kill = c.Kills[i];
            tally.Killed(kill.Victim, kill.Killer, c.YourSlot);
            if (kill.Killer == c.YourSlot && game.viewInGame.Alive()) game.viewInGame!.PlayerKillEnemy(1);
        }
        c.Kills.Clear();
        ShowPickUps(c, game);
        ShowCoins(c, game);
        ShowScores(c, game);
        if (c.LastRound is { } result) RoundOver(c, game, result);
    }

    private void ShowScores(RoomClient c, SurvialController game)
    {
        var hud = game.viewInGame != null ? game.viewInGame.roomHud : null;
        if (hud == null) return;
        hud.ShowTime(c.SecondsLeft);
        if (!c.ScoreboardChanged) return;
        c.ScoreboardChanged = false;
        hud.ShowStandings(c.Scoreboard, c.YourSlot);
    }

    private void RoundOver(RoomClient c, SurvialController game, RoomClient.RoundResult result)
    {
        tally.roundsEnded++;
        c.LastRoundSeen();
        int coins = 0;
        for (int i = 0; i < result.Standings.Count; i++) if (result.Standings[i].Slot == c.YourSlot) coins = result.Standings[i].Coins;
        // What the server grants is all online play adds to the local progress: the round's coins leave the
        // counter's pending part and enter the balance, so the counter shows the same number before and after.
        game.viewCommon?.ShowPendingCoins(0);
        if (coins > 0)
        {
            GameManager.data.UpdateCoin(coins);
            DataSave.Save();
        }
        AppUtils.Log($"Room: round {result.Round} over, {result.Standings.Count} players, {coins} coins granted");
        // The result takes the screen: the round's overlay goes until the next round brings it back.
        game.viewInGame?.gameObject.SetActive(false);
        if (game.viewRoundEnd != null) game.viewRoundEnd.Show(result.Round, result.Standings, c.YourSlot, coins, result.NextRoundSeconds);
        else new Toast("Round over").Show();
    }

    // Coins lie where the server says and fly to whoever it says took them; ours raise the counter as it counts them.
    private void ShowCoins(RoomClient c, SurvialController game)
    {
        for (int i = 0; i < c.Coins.Count; i++)
        {
            var came = c.Coins[i];
            // A server gone wrong cannot bury the arena in coins: past this many lying, new ones are not shown.
            if (_coins.ContainsKey(came.Coin.Id) || _coins.Count >= MAX_SHOWN_COINS || !game.map.Alive()) continue;
            var coin = SurvialCoin.Show(_coinTemplate, game.map.transform, came.Coin.Position, came.Thrown);
            if (coin == null) continue;
            _coins[came.Coin.Id] = (coin, coin.throws);
            _coinsSeen++;
        }
        c.Coins.Clear();
        for (int i = 0; i < c.CoinsTaken.Count; i++)
        {
            var taken = c.CoinsTaken[i];
            if (!_coins.Remove(taken.Id, out var shown) || !shown.coin.Alive() || shown.coin.throws != shown.throws) continue;
            bool mine = taken.Taker == c.YourSlot;
            SurvialCharacter? by = mine ? GameManager.player : (uint)taken.Taker < Snapshot.MAX_SLOTS ? _puppets[taken.Taker] : null;
            shown.coin.FlyTo(taken.Taker < 0 ? null : by, mine);
        }
        c.CoinsTaken.Clear();
        game.viewCommon?.ShowPendingCoins(c.RoundCoins);
    }

    // The enemies-left bar counts the server's bots: the most seen this round, and those standing now.
    private int _botsAtStart, _botsShown = -1;

    private void ShowBotsLeft(Snapshot latest, SurvialController game)
    {
        int alive = 0;
        for (int i = RoomArena.FIRST_BOT_SLOT; i < Snapshot.MAX_SLOTS; i++)
            if (latest.present[i] && latest.characters[i].State != SurvialCharacterState.DIE) alive++;
        if (alive > _botsAtStart) _botsAtStart = alive;
        if (alive == _botsShown || !game.viewInGame.Alive()) return;
        _botsShown = alive;
        game.viewInGame!.UpdateNumEnemy(alive, _botsAtStart);
    }

    private void ShowPickUps(RoomClient c, SurvialController game)
    {
        var manager = game.pickItemManager;
        for (int i = 0; i < c.PickUps.Count; i++)
        {
            var p = c.PickUps[i];
            if (!p.Here)
            {
                if (_items.Remove(p.Id, out var gone) && gone.Alive()) Destroy(gone.gameObject);
                continue;
            }
            if (_items.ContainsKey(p.Id) || _items.Count >= MAX_SHOWN_PICK_UPS || !manager.Alive() || manager.itemPrefab == null) continue;
            var go = Instantiate(manager.itemPrefab, manager.transform);
            go.transform.position = new Vector3(NetCharacter.CoordOf(p.X, NetCharacter.XZ_OFFSET), 0, NetCharacter.CoordOf(p.Z, NetCharacter.XZ_OFFSET));
            var item = go.GetComponent<SurvialPickItem>();
            if (item == null) { Destroy(go); continue; }
            item.shownOnly = true;
            item.ShowAs(p.Kind, p.Weapon);
            _items[p.Id] = item;
        }
        c.PickUps.Clear();
    }

    private void ClearPuppets()
    {
        foreach (var (coin, _) in _coins.Values) if (coin.Alive()) coin.FlyTo(null, false);
        _coins.Clear();
        foreach (var item in _items.Values) if (item.Alive()) Destroy(item.gameObject);
        _items.Clear();
        for (int i = 0; i < _puppets.Length; i++)
        {
            if (_puppets[i].Alive()) Destroy(_puppets[i]!.gameObject);
            _puppets[i] = null;
        }
    }

    /// <summary>Our strike's area caught the character in <paramref name="slot"/> on screen: the server will say whether it killed.</summary>
    public void FeltHit(int slot)
    {
        // A character the server has struck down strikes nothing, whatever this screen showed of it.
        if (client is { State: RoomClient.Phase.PLAYING } c && slot != c.YourSlot && c.Me.Alive) tally.FeltHit(slot, c.CommandFrame);
    }

    /// <summary>What the report at exit says of the room after it was left: the tally and why it was lost.</summary>
    public static Dictionary<string, object?> ReportAfter(RoomTally t)
    {
        var r = t.Report();
        r["phase"] = RoomClient.Phase.LOST.ToString();
        r["lost"] = t.lostReason;
        return r;
    }

    /// <summary>What the report at exit says of the room: the phase, our slot, the other players and bots shown, and the tally.</summary>
    public Dictionary<string, object?> Report(RoomClient c)
    {
        int players = 0, bots = 0;
        for (int i = 0; i < _puppets.Length; i++)
        {
            if (!_puppets[i].Alive()) continue;
            if (i < RoomArena.MAX_PLAYERS) players++;
            else bots++;
        }
        var r = tally.Report();
        foreach (var (k, v) in new Dictionary<string, object?>
        {
            ["phase"] = c.State.ToString(),
            ["slot"] = c.YourSlot,
            ["otherPlayersShown"] = players,
            ["mostOtherPlayersShown"] = _mostOthersShown,
            ["botsShown"] = bots,
            ["pickUpsShown"] = _items.Count,
            ["coinsShown"] = _coins.Count,
            ["coinsSeen"] = _coinsSeen,
            ["roundCoins"] = c.RoundCoins,
            ["scoreboardRows"] = c.Scoreboard.Count,
            ["snapshotFrame"] = c.Latest?.frame ?? 0,
            ["lost"] = c.LostReason,
            ["rejoins"] = _rejoins,
        }) r[k] = v;
        return r;
    }

    /// <summary>Gives up a join that has not reached the room yet (the player cancelled): nothing to show, nothing to rebuild.</summary>
    public void Cancel()
    {
        if (_built) return;
        AppUtils.Log($"Room: joining {room} at {host}:{port} cancelled");
        client?.Dispose();
        client = null;
        if (_game.Alive()) _game!.playHeld = false;
        if (Current == this) Current = null;
        Destroy(this);
    }

    /// <summary>Back to playing alone: the message (none when the player chose to leave), then the ready screen.</summary>
    public void Leave(string? message)
    {
        AppUtils.Log("Room: " + (message ?? "left the room"));
        tally.lostReason = message ?? "left the room";
        var game = _game;
        client?.Dispose();
        client = null;
        ClearPuppets();
        if (game.Alive())
        {
            if (_botPrefab != null) game!.map.botPrefab = _botPrefab;
            game!.playHeld = false;
            if (_offlineRules != null) game!.rules = _offlineRules;
            game!.viewRoundEnd?.Hide();
            var hud = game.viewInGame != null ? game.viewInGame.roomHud : null;
            if (hud != null) hud.gameObject.SetActive(false);
            game.viewCommon?.ShowPendingCoins(0);
            game.viewCommon?.ShowOnline(false);
            game.GameReady();
        }
        if (message != null) new Toast(message).Show();
        if (Current == this) Current = null;
        Destroy(this);
    }

    // The game is closing: say goodbye, so the room frees the place at once rather than after its timeout.
    // The client stays for the report at exit, which reads what it saw.
    protected override void OnApplicationQuit()
    {
        client?.Dispose();
        base.OnApplicationQuit();
    }

    protected override void OnDestroy()
    {
        client?.Dispose();
        client = null;
        if (Current == this) Current = null;
        base.OnDestroy();
    }
}
