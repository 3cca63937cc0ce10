using System.Numerics;
using System.Text.Json.Nodes;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The game's own arena, headless, as a room server runs it: its own world and run, a level line given by
/// whoever opened the room, up to 16 players driven by commands and bots filling the level's count of
/// characters. Rounds are timed; a killed player comes back after a short wait with a shield; the round's
/// winner is the one with most points; a short pause with everyone standing still lies between two rounds.
/// The arena keeps the books of its coins: each thrown one gets a number, and the arena says who took it.
/// Step it one 1/60 s frame at a time from any thread, one thread at a time.
/// </summary>
public sealed class RoomArena
{
    public const int MAX_PLAYERS = 16;
    public const int FIRST_BOT_SLOT = MAX_PLAYERS;
    public const float FRAME = 1f / 60f;
    public const float ROUND_SECONDS = 180f;
    public const float RESPAWN_SECONDS = 3f;
    /// <summary>The pause between a round's end and the next round, while the players read their result.</summary>
    public const float INTERMISSION_SECONDS = 6f;

    /// <summary>A death seen this frame: the victim's slot and the slot that gained from it (-1: nobody, a fall).</summary>
    public readonly record struct Kill(int Victim, int Killer, int Points);

    /// <summary>One player's standing at a round's end.</summary>
    public readonly record struct Standing(int Slot, int Points, int Kills, int Coins);

    private sealed class Seat
    {
        public SurvialRoomPlayer? character;
        public int skin, weapon;
        public byte strikes;
        public double respawnAt = -1;
        public int kills, coins, strikesTaken, bestPoints;
        public NetCommand command;
        /// <summary>How far in the past, in frames, the player's screen shows the others now.</summary>
        public int viewFrames;
    }

    private readonly Seat?[] _seats = new Seat?[MAX_PLAYERS];
    private readonly SurvialCharacter?[] _slots = new SurvialCharacter?[Snapshot.MAX_SLOTS];
    private readonly SurvialCharacterState[] _lastState = new SurvialCharacterState[Snapshot.MAX_SLOTS];
    private readonly int[] _lastPoints = new int[Snapshot.MAX_SLOTS];
    private readonly Template _playerTemplate = ClobbixApp.RoomPlayer();
    private readonly int _levelBots;
    private readonly List<SurvialCharacter> _leaving = new();
    // Seconds since the arena opened, a double: a room runs for days, and a float sum of frames stops moving at six days.
    private double _time, _roundStartedAt;

    public World World { get; }
    public SurvialController Game { get; }
    /// <summary>Strikes tested against where the others stood on their striker's screen too (null: only the present).</summary>
    public StrikeRewind? Rewind { get; set; } = new();
    public string LevelLine { get; }
    public uint Frame { get; private set; }
    public int Round { get; private set; }
    /// <summary>Deaths of the last step.</summary>
    public List<Kill> Kills { get; } = new();
    /// <summary>Pick-ups that came or went in the last step.</summary>
    public List<RoomMessages.PickUp> PickUps { get; } = new();

    // The pick-ups lying in the arena, each with the number the clients know it by.
    private readonly Dictionary<SurvialPickItem, RoomMessages.PickUp> _items = new();
    private readonly List<SurvialPickItem> _gone = new();
    private ushort _nextItem;

    // The coins in the arena, each with its number and the throw it belongs to (a pooled coin is thrown again).
    private readonly record struct TrackedCoin(ushort Id, int Throw);
    private readonly Dictionary<SurvialCoin, TrackedCoin> _coins = new(256);
    private readonly List<SurvialCoin> _coinsGone = new();
    private ushort _nextCoin;
    /// <summary>Coins thrown in the last step, where they start.</summary>
    public List<RoomMessages.Coin> CoinsThrown { get; } = new();
    /// <summary>Coins taken (or gone) in the last step, with who took them.</summary>
    public List<RoomMessages.CoinTaken> CoinsTaken { get; } = new();

    /// <summary>Set at the step a round ended: the players by points, best first.</summary>
    public List<Standing>? RoundEnded { get; private set; }
    /// <summary>True at the step a new round began (after the pause that follows a round's end).</summary>
    public bool RoundBegan { get; private set; }
    public int Players { get; private set; }
    // When the next round begins; negative while a round is played.
    private double _nextRoundAt = -1;
    public bool BetweenRounds => _nextRoundAt >= 0;
    /// <summary>How long a round lasts (unless the last bot falls first).</summary>
    public float RoundSeconds { get; private init; } = ROUND_SECONDS;
    public float RoundSecondsLeft => BetweenRounds ? 0 : (float)Math.Max(0, RoundSeconds - (_time - _roundStartedAt));
    /// <summary>Seconds until the next round begins, between two rounds.</summary>
    public float NextRoundSecondsLeft => BetweenRounds ? (float)Math.Max(0, _nextRoundAt - _time) : 0;

    private RoomArena(string levelLine, World world, SurvialController game, int levelBots)
    {
        LevelLine = levelLine;
        World = world;
        Game = game;
        _levelBots = levelBots;
    }

    /// <summary>Whether <paramref name="levelLine"/> is a level the arena can play, and why not.</summary>
    public static bool CanPlay(string levelLine, out string error) => MapDataReader.TryRead(levelLine, out _, out error, out _);

    /// <summary>Builds the arena of <paramref name="levelLine"/> in a run of its own, leaving the caller's run as it was.</summary>
    public static RoomArena Create(string levelLine, int seed, float roundSeconds = ROUND_SECONDS)
    {
        if (!(roundSeconds >= 1)) throw new ArgumentOutOfRangeException(nameof(roundSeconds), roundSeconds, "a round lasts a second at least");
        // A task of its own so that the new run stays with the arena, not with the caller's flow of work.
        return Task.Run(() => Build(levelLine, seed, roundSeconds)).GetAwaiter().GetResult();
    }

    private static RoomArena Build(string levelLine, int seed, float roundSeconds)
    {
        if (!MapDataReader.TryRead(levelLine, out var parsed, out var error, out _)) throw new ArgumentException("the level cannot be played: " + error);
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        GameReset.All(seed);
        Constant.UPDATE_ASSET_BUNDLE = false;
        Constant.LOAD_REMOTE_CONFIG = false;
        // A room's arena reports to no game server: the room server's own log says what happens.
        ConnectionManager.socketFactory = (_, _) => NullSocket.Instance;
        GameOptions.Current = new GameOptions { TestGame = true, Seed = seed };
        // The one who opens the room takes a character of the level's count; bots fill the rest.
        var opening = WithBots(levelLine, Math.Max(1, parsed.enemy.num - 1));
        GameManager.builtInLevelText = () => opening;
        var world = new World();
        world.RegisterScene("arena", () => ClobbixApp.BuildArena(new ArenaParts(Hud: false, AutoPlay: false)));
        world.BuildScene("arena");
        var game = GameManager.game ?? throw new InvalidOperationException("the arena has no controller");
        // Players come in through the room; the arena's own player character is for single play.
        game.map.playerPrefab = null;
        var arena = new RoomArena(levelLine, world, game, parsed.enemy.num) { RoundSeconds = roundSeconds };
        world.FrameStarted += arena.OnFrameStarted;
        world.Step(FRAME);
        arena.NameSlots();
        arena.Round = 1;
        return arena;
    }

    /// <summary>Puts the arena's clocks where a room open for <paramref name="seconds"/> has them, its round starting now (tests of long runs).</summary>
    internal void StartClockAt(double seconds)
    {
        _time = _roundStartedAt = seconds;
        World.Clock.time = World.Clock.unscaledTime = World.Clock.fixedTime = seconds;
    }

    /// <summary>Sets the points of the player in <paramref name="slot"/> and adds to its coins of the round (tests of what a seat keeps).</summary>
    internal void GiveForTests(int slot, int points, int coins)
    {
        if ((uint)slot >= MAX_PLAYERS || _seats[slot] is not { } seat) return;
        seat.coins += coins;
        if (seat.character.Alive()) seat.character!.point = points;
    }

    /// <summary>The points of the player in <paramref name="slot"/> now (0 while it has no living character).</summary>
    public int PointsOf(int slot) =>
        (uint)slot < MAX_PLAYERS && _seats[slot]?.character is { } c && c.Alive() && c.state != SurvialCharacterState.DIE ? c.point : 0;

    /// <summary>Seats a new player; its slot, or -1 when the room is full.</summary>
    public int AddPlayer(int skin, int weapon, byte strikes)
    {
        for (int i = 0; i < MAX_PLAYERS; i++)
        {
            if (_seats[i] != null) continue;
            _seats[i] = new Seat
            {
                skin = Math.Clamp(skin, 0, (int)SurvialCharacterType.NUM - 1),
                weapon = Math.Clamp(weapon, 0, (int)WeaponDataType.NUM - 1),
                strikes = strikes,
            };
            _seats[i]!.command.strikes = strikes;
            _seats[i]!.strikes = strikes;
            Players++;
            _seats[i]!.respawnAt = 0; // comes in at the start of the next frame
            return i;
        }
        return -1;
    }

    public void RemovePlayer(int slot)
    {
        if ((uint)slot >= MAX_PLAYERS || _seats[slot] is not { } seat) return;
        _seats[slot] = null;
        Players--;
        if (seat.character.Alive()) _leaving.Add(seat.character!);
        _slots[slot] = null;
    }

    /// <summary>The command the player in <paramref name="slot"/> plays at the next step (the room picks it from what came in).</summary>
    /// <summary>A player back on a new link: its strike counter starts again from what the new link says.</summary>
    public void ResumePlayer(int slot, byte strikes)
    {
        if ((uint)slot >= MAX_PLAYERS || _seats[slot] is not { } seat) return;
        seat.command = new NetCommand { strikes = strikes };
        seat.strikes = strikes;
    }

    public void SetCommand(int slot, in NetCommand command)
    {
        if ((uint)slot < MAX_PLAYERS && _seats[slot] is { } seat) seat.command = command;
    }

    /// <summary>How far in the past the player in <paramref name="slot"/> sees the others now, in frames (the room reckons it from the snapshots it acknowledges).</summary>
    public void SetViewFrames(int slot, int frames)
    {
        if ((uint)slot < MAX_PLAYERS && _seats[slot] is { } seat) seat.viewFrames = frames;
    }

    /// <summary>Strike steps the player in <paramref name="slot"/> has had taken, over all its lives.</summary>
    public int StrikesTaken(int slot) => (uint)slot < MAX_PLAYERS && _seats[slot] is { } s ? s.strikesTaken : 0;

    /// <summary>One frame of play.</summary>
    public void Step()
    {
        Kills.Clear();
        PickUps.Clear();
        CoinsThrown.Clear();
        CoinsTaken.Clear();
        RoundEnded = null;
        RoundBegan = false;
        World.Step(FRAME);
        _time += FRAME;
        Frame++;
        SeeDeaths();
        SeePickUps();
        if (!BetweenRounds) SeeCoins();
    }

    /// <summary>Every coin lying in the arena now, where it lies, as a newcomer must be told of them.</summary>
    public void LiveCoins(List<RoomMessages.Coin> into)
    {
        foreach (var (coin, t) in _coins)
            if (coin.Alive() && !coin.Collected) into.Add(RoomMessages.Coin.At(t.Id, coin.numCoin, coin.transform.position));
    }

    /// <summary>The coins the player in <paramref name="slot"/> has taken this round, over all its lives.</summary>
    public int RoundCoins(int slot)
    {
        if ((uint)slot >= MAX_PLAYERS || _seats[slot] is not { } seat) return 0;
        return seat.coins + (seat.character.Alive() ? seat.character!.coins : 0);
    }

    /// <summary>The players as they stand now, best first (points, then kills, then the lower slot).</summary>
    public void Standings(List<Standing> into)
    {
        into.Clear();
        for (int i = 0; i < MAX_PLAYERS; i++)
        {
            var seat = _seats[i];
            if (seat == null) continue;
            var c = seat.character;
            int points = c.Alive() && c!.state != SurvialCharacterState.DIE ? c.point : 0;
            into.Add(new Standing(i, points, seat.kills, RoundCoins(i)));
        }
        into.Sort(ByStanding);
    }

    private static readonly Comparison<Standing> ByStanding = (a, b) =>
        b.Points != a.Points ? b.Points.CompareTo(a.Points) : b.Kills != a.Kills ? b.Kills.CompareTo(a.Kills) : a.Slot.CompareTo(b.Slot);

    // New coins get a number as they appear in the arena's list; a coin taken, fallen off or thrown again is
    // reported with whoever took it (the coin's own collection decides, once).
    private void SeeCoins()
    {
        var list = Game.listCoin;
        for (int i = 0; i < list.Count; i++)
        {
            var coin = list[i];
            if (!coin.Alive() || coin.Collected) continue;
            bool known = _coins.TryGetValue(coin, out var was);
            if (known && was.Throw == coin.throws) continue;
            // Thrown again within one step of going (a fall off the arena leaves at once): the old one went to nobody.
            if (known) CoinsTaken.Add(new RoomMessages.CoinTaken(was.Id, -1, 0));
            var id = ++_nextCoin == 0 ? ++_nextCoin : _nextCoin;
            _coins[coin] = new TrackedCoin(id, coin.throws);
            CoinsThrown.Add(RoomMessages.Coin.At(id, coin.numCoin, coin.transform.position));
        }
        if (_coins.Count == 0) return;
        foreach (var (coin, t) in _coins)
            if (!coin.Alive() || coin.Collected || coin.throws != t.Throw || !coin.gameObject.activeInHierarchy) _coinsGone.Add(coin);
        for (int i = 0; i < _coinsGone.Count; i++)
        {
            var coin = _coinsGone[i];
            var t = _coins[coin];
            _coins.Remove(coin);
            int taker = coin.Alive() && coin.throws == t.Throw ? SlotOf(coin.takenBy) : -1;
            CoinsTaken.Add(new RoomMessages.CoinTaken(t.Id, taker, RoundCoins(taker)));
        }
        _coinsGone.Clear();
    }

    private int SlotOf(SurvialCharacter? c)
    {
        if (!c.Alive()) return -1;
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++) if (ReferenceEquals(_slots[i], c)) return i;
        return -1;
    }

    /// <summary>Every pick-up lying in the arena now, as a newcomer must be told of them.</summary>
    public void LivePickUps(List<RoomMessages.PickUp> into)
    {
        foreach (var p in _items.Values) into.Add(p);
    }

    private void SeePickUps()
    {
        var manager = Game.pickItemManager;
        if (!manager.Alive()) return;
        var t = manager.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var item = go.GetComponent<SurvialPickItem>();
            if (item == null || item.collected || _items.ContainsKey(item)) continue;
            var at = go.transform.position;
            var p = new RoomMessages.PickUp(++_nextItem == 0 ? ++_nextItem : _nextItem, true, item.type, item.weaponType,
                NetCharacter.QuantiseCoord(at.X, NetCharacter.XZ_OFFSET), NetCharacter.QuantiseCoord(at.Z, NetCharacter.XZ_OFFSET));
            _items[item] = p;
            PickUps.Add(p);
        }
        if (_items.Count == 0) return;
        foreach (var (item, p) in _items)
            if (!item.Alive() || item.collected || !item.gameObject.activeSelf || item.transform.parent != t) _gone.Add(item);
        for (int i = 0; i < _gone.Count; i++)
        {
            PickUps.Add(_items[_gone[i]] with { Here = false });
            _items.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    // The open strike areas against where the others stood on their strikers' screens, as the last frame left
    // them; then that frame's places go into the history. In the world's frame: a kill changes the world.
    private void StrikeThePast()
    {
        if (Rewind is not { } rewind || Frame == 0) return;
        for (int i = 0; i < MAX_PLAYERS; i++)
        {
            if (_seats[i] is { character: { } c } seat && c.Alive() && c.state == SurvialCharacterState.ATTACK) rewind.Strike(c, i, seat.viewFrames, _slots);
        }
        rewind.Record(Frame, _slots);
    }

    // Runs inside the world's frame, before its characters update: what changes the world happens here,
    // where the world's run and objects are the current ones, whichever thread steps it.
    private void OnFrameStarted()
    {
        StrikeThePast();
        for (int i = 0; i < _leaving.Count; i++) if (_leaving[i].Alive()) GameObject.Destroy(_leaving[i].gameObject);
        _leaving.Clear();
        if (BetweenRounds)
        {
            if (_time >= _nextRoundAt) StartRound();
        }
        else if (Frame > 0 && (Game.state != GameState.PLAY || _time - _roundStartedAt >= RoundSeconds)) EndRound();
        for (int i = 0; i < MAX_PLAYERS; i++)
        {
            var seat = _seats[i];
            if (seat == null) continue;
            if (!BetweenRounds && seat.respawnAt >= 0 && _time >= seat.respawnAt) Spawn(i);
            // Strikes are counted whether or not there is a character to strike with, so none is taken twice.
            int strikes = NetCommand.StrikesSince(seat.strikes, seat.command.strikes);
            seat.strikes = seat.command.strikes;
            seat.strikesTaken += strikes;
            if (seat.character.Alive()) seat.character!.Apply(seat.command, strikes);
        }
    }

    /// <summary>The arena as the network carries it.</summary>
    public void Capture(Snapshot into)
    {
        into.Clear();
        into.frame = Frame;
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            var c = _slots[i];
            if (!c.Alive()) continue;
            var t = c!.transform;
            into.Set(i, NetCharacter.From(t.position, t.rotation, c.state, c.inShield, c.inUpSpeed, c.isPlayer, c.point, c.weaponEquiped, c.characterBody.type));
        }
    }

    /// <summary>The state hash of the match as it stands.</summary>
    public ulong Hash() => ArenaStateHash.Of(Game);

    private void Spawn(int slot)
    {
        var seat = _seats[slot]!;
        var go = GameObject.Instantiate(_playerTemplate, Game.map.transform);
        go.transform.position = SpawnPoint();
        var p = go.GetComponent<SurvialRoomPlayer>()!;
        p.slot = slot;
        p.startWeapon = seat.weapon;
        p.InitBody(seat.skin);
        seat.character = p;
        seat.respawnAt = -1;
        _slots[slot] = p;
        _lastState[slot] = p.state;
        _lastPoints[slot] = p.point;
    }

    // A free tile far from the characters standing: the best of a few draws.
    private Vector3 SpawnPoint()
    {
        var map = Game.map;
        Vector3 best = map.GetStartPosInMap();
        float bestDist = -1;
        for (int k = 0; k < 8; k++)
        {
            var p = k == 0 ? best : map.GetStartPosInMap();
            float near = float.MaxValue;
            for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
            {
                var c = _slots[i];
                if (!c.Alive() || c!.state == SurvialCharacterState.DIE) continue;
                near = MathF.Min(near, Vector3.DistanceSquared(c.transform.position, p));
            }
            if (near > bestDist) { bestDist = near; best = p; }
        }
        return best;
    }

    private void NameSlots()
    {
        for (int i = FIRST_BOT_SLOT; i < Snapshot.MAX_SLOTS; i++) _slots[i] = null;
        int next = FIRST_BOT_SLOT;
        var t = Game.map.transform;
        for (int i = 0; i < t.childCount && next < Snapshot.MAX_SLOTS; i++)
        {
            var bot = t.GetChild(i).gameObject.GetComponent<SurvialBot>();
            if (bot == null) continue;
            _slots[next] = bot;
            _lastState[next] = bot.state;
            _lastPoints[next] = bot.point;
            next++;
        }
    }

    private void SeeDeaths()
    {
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            var c = _slots[i];
            if (!c.Alive()) continue;
            var s = c!.state;
            if (s == SurvialCharacterState.DIE && _lastState[i] != SurvialCharacterState.DIE)
            {
                // The striker, named by the strike itself: its points come only when its strike ends.
                int killer = -1;
                var by = c.killedBy;
                for (int k = 0; by != null && k < Snapshot.MAX_SLOTS; k++)
                {
                    if (k != i && ReferenceEquals(_slots[k], by)) { killer = k; break; }
                }
                Kills.Add(new Kill(i, killer, _lastPoints[i]));
                if ((uint)killer < MAX_PLAYERS && _seats[killer] is { } killerSeat) killerSeat.kills++;
                if (i < MAX_PLAYERS && _seats[i] is { } seat)
                {
                    seat.respawnAt = _time + RESPAWN_SECONDS;
                    var p = (SurvialRoomPlayer)c;
                    seat.coins += p.coins;
                    p.coins = 0;
                }
            }
        }
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            var c = _slots[i];
            if (!c.Alive()) continue;
            _lastState[i] = c!.state;
            _lastPoints[i] = c.point;
            if (i < MAX_PLAYERS && _seats[i] is { } seat) seat.bestPoints = Math.Max(seat.bestPoints, c.point);
        }
    }

    // Time is up or the last bot fell: the standings are the round's result, and everyone stands still until the next.
    private void EndRound()
    {
        var standings = new List<Standing>();
        Standings(standings);
        RoundEnded = standings;
        for (int i = 0; i < MAX_PLAYERS; i++)
            if (_seats[i] is { } seat) seat.kills = seat.coins = 0;
        if (Game.state == GameState.PLAY) Game.RoundOver(null);
        _nextRoundAt = _time + INTERMISSION_SECONDS;
    }

    private void StartRound()
    {
        _nextRoundAt = -1;
        Round++;
        RoundBegan = true;
        // What lay in the old arena goes with it: the clients build the new one from the match start.
        _coins.Clear();
        // A fresh arena: the level again, bots filling what the players leave of its count.
        GameManager.allLevelData = [WithBots(LevelLine, Math.Max(1, _levelBots - Players))];
        Game.GameReady();
        Game.GamePlay();
        for (int i = 0; i < MAX_PLAYERS; i++)
        {
            var seat = _seats[i];
            if (seat == null) continue;
            seat.character = null;
            seat.kills = seat.coins = 0;
            _slots[i] = null;
        }
        NameSlots();
        for (int i = 0; i < MAX_PLAYERS; i++) if (_seats[i] != null) Spawn(i);
        _roundStartedAt = _time;
    }

    private static string WithBots(string levelLine, int bots)
    {
        try
        {
            var node = JsonNode.Parse(levelLine)!.AsObject();
            if (node["enemy"] is JsonObject enemy) enemy["num"] = bots;
            return node.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return levelLine; }
    }
}
