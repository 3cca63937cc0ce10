using System.Diagnostics;
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Builds the arena of a level from its line of level text: tiles, their target points, the player and
/// the bots; then serves random and start positions to bots, pick-ups and stars.
/// </summary>
public class SurvialMap : BaseBehaviour
{
    public const int CELL_SIZE = 4;
    /// <summary>Draws of a bot position before we settle for the farthest one seen (a cramped level would loop forever).</summary>
    public const int MAX_BOT_PLACEMENT_DRAWS = 200;
    /// <summary>
    /// Bots start farther than this from the player (four tiles), and on a larger arena farther still:
    /// <see cref="START_ROOM_SHARE"/> of its shorter side, up to <see cref="MAX_BOT_DISTANCE"/>. The first contact then comes after the first
    /// seconds of play, so a match is not lost before the player has read the arena.
    /// </summary>
    public const float MIN_BOT_DISTANCE = 16.0f;
    public const float START_ROOM_SHARE = 0.5f;
    /// <summary>Never farther than eleven tiles: bots left alone longer grow on each other before the player meets them.</summary>
    public const float MAX_BOT_DISTANCE = 44f;

    /// <summary>How far from the player the bots of this arena start.</summary>
    public float BotStartDistance
    {
        get
        {
            var d = mapData;
            if (d == null || d.platform.Length == 0) return MIN_BOT_DISTANCE;
            float shorter = Math.Min(d.platform.Length, d.Columns) * CELL_SIZE;
            return Math.Clamp(START_ROOM_SHARE * shorter, MIN_BOT_DISTANCE, MAX_BOT_DISTANCE);
        }
    }

    public Template? playerPrefab;
    public Template? botPrefab;
    public Template? landPrefab;
    public Template? virtualWallPrefab;

    /// <summary>Target points given as scene objects by a tile template (the shipped one gives points, see <see cref="listTargetPos"/>).</summary>
    public List<GameObject> listTarget = new();
    /// <summary>Where every target point of the level lies, shuffled: random destinations and spawn points.</summary>
    public List<Vector3> listTargetPos = new();
    public List<SurvialLand> listLand = new();
    /// <summary>The characters this map made (the dead and gone among them too; check before use).</summary>
    public readonly List<SurvialCharacter> characters = new();

    private CoinPool? _coinPool;
    /// <summary>Coins thrown in this arena come back here when done.</summary>
    public CoinPool coinPool => _coinPool ??= new CoinPool(transform);
    public int freeLandIndex;
    public int numEnemy;
    public int totalEnemy;
    public MapData? mapData;
    /// <summary>The level line the arena was last built from (a recording keeps it).</summary>
    public string? lastLevelLine;

    /// <summary>Milliseconds the last successful load took (also logged as "Time load map").</summary>
    public double lastLoadMs;
    /// <summary>The last level text was empty or could not be played, so the arena was left as it was.</summary>
    public bool lastLoadFailed;

    /// <summary>The largest grid side this arena builds; only the stress benchmark raises it past what a level may be.</summary>
    internal int gridLimit = MapDataReader.MAX_GRID_SIZE;

    private readonly List<GameObject> _targets = new();
    private readonly List<Vector3> _targetPos = new();
    private readonly List<SurvialLand> _starts = new();

    /// <summary>A cell can be a start tile unless its row or column is a multiple of the decoration step (remainders in floating point, so a step of 0 makes every cell one).</summary>
    public static bool IsStartCell(int r, int c, float decorStep) => r % decorStep != 0 && c % decorStep != 0;

    /// <summary>Only cells whose row and column are both multiples of the step may be decorated.</summary>
    public static bool IsDecorCell(int r, int c, float decorStep) => r % decorStep == 0 && c % decorStep == 0;

    /// <summary>Builds the level from one line of level text; <paramref name="levelName"/> names it in the log.</summary>
    public virtual void LoadMap(string? data, string? levelName = null)
    {
        AppUtils.Log("data=" + data);
        lastLoadFailed = true;
        if (string.IsNullOrEmpty(data)) return;
        var sw = Stopwatch.StartNew();

        // A line we cannot play leaves the previous arena standing, as an empty line does.
        if (!MapDataReader.TryRead(data, out var parsed, out var error, out var note, gridLimit))
        {
            Log.Error($"{levelName ?? "Level"} cannot be played, keeping the arena as it was: {error}");
            return;
        }
        if (note != null) Log.Warn($"{levelName ?? "Level"}: {note}");

        lastLoadFailed = false;
        lastLevelLine = data;
        AppUtils.RemoveAllChild(gameObject);
        _coinPool?.Clear(); // the kept coins went with the old arena
        mapData = parsed;

        _targets.Clear();
        characters.Clear();
        _targetPos.Clear();
        _starts.Clear();
        var grid = parsed.platform;
        int columns = parsed.Columns;
        for (int r = 0; r < grid.Length; r++)
        {
            var row = grid[r];
            SurvialLand? runStart = null;
            int runLength = 0;
            for (int c = 0; c < columns; c++)
            {
                int k = row[c];
                if (k < 1 || k > SurvialLand.LAND_NUM)
                {
                    LayFloor(runStart, runLength);
                    runStart = null;
                    runLength = 0;
                    continue;
                }
                bool addDecor = AppUtils.Prob(parsed.probAddDecor) && IsDecorCell(r, c, parsed.decorStep);
                if (landPrefab == null) continue;
                var go = Instantiate(landPrefab, transform);
                go.transform.localPosition = new Vector3(r * CELL_SIZE, 0, c * CELL_SIZE);
                go.transform.localRotation = Quaternion.Identity;
                var land = go.GetComponent<SurvialLand>();
                if (land == null) continue;
                land.SetLandId(k, r + c, addDecor);
                _targets.AddRange(land.targets);
                for (int t = 0; t < land.targets.Count; t++) _targetPos.Add(land.targets[t].transform.position);
                var points = land.targetPoints;
                for (int t = 0; t < points.Length; t++) _targetPos.Add(go.transform.TransformPoint(points[t]));
                if (IsStartCell(r, c, parsed.decorStep)) _starts.Add(land);
                runStart ??= land;
                runLength++;
            }
            LayFloor(runStart, runLength);
        }

        var targets = _targets.ToArray();
        AppUtils.Shuffle(targets);
        listTarget = new List<GameObject>(targets);
        var positions = _targetPos.ToArray();
        AppUtils.Shuffle(positions);
        listTargetPos = new List<Vector3>(positions);
        freeLandIndex = 0;
        var starts = _starts.ToArray();
        AppUtils.Shuffle(starts);
        listLand = new List<SurvialLand>(starts);

        numEnemy = totalEnemy = 0;
        if (listTargetPos.Count > 0)
        {
            var p = GetStartPosInMap();
            SpawnPlayers(p);
            numEnemy = totalEnemy = parsed.enemy.num;
            for (int i = 0; i < parsed.enemy.num; i++)
            {
                var q = BotStartPos(p);
                if (botPrefab == null) continue;
                var bot = Spawn(botPrefab, q).GetComponent<SurvialBot>();
                bot?.Init(parsed.enemy);
            }
        }
        PrepareWeapons(0);
        FillCoinPool();
        lastLoadMs = sw.Elapsed.TotalMilliseconds;
        AppUtils.Log("Time load map: " + (long)lastLoadMs);
    }

    /// <summary>Depth of the floor under the tiles: characters stand on its top, at height 0.</summary>
    public const float FLOOR_DEPTH = 2f;

    /// <summary>
    /// One collider under a run of land tiles side by side in a row, on the run's first tile: a big level
    /// would otherwise give the physics one still shape per tile to look at every step.
    /// </summary>
    private static void LayFloor(SurvialLand? first, int tiles)
    {
        if (first == null || tiles == 0) return;
        var floor = first.gameObject.AddComponent<BoxCollider>();
        floor.center = new Vector3(0, -FLOOR_DEPTH / 2, (tiles - 1) * CELL_SIZE / 2f);
        floor.size = new Vector3(CELL_SIZE, FLOOR_DEPTH, tiles * CELL_SIZE);
    }

    /// <summary>
    /// A start position farther than <see cref="BotStartDistance"/> from the player. Levels where no such
    /// tile exists would retry forever, so after <see cref="MAX_BOT_PLACEMENT_DRAWS"/> draws we take the
    /// farthest position seen.
    /// </summary>
    protected Vector3 BotStartPos(Vector3 player)
    {
        float room = BotStartDistance;
        Vector3 best = Vector3.Zero;
        float bestDistance = -1;
        for (int n = 0; n < MAX_BOT_PLACEMENT_DRAWS; n++)
        {
            var q = GetStartPosInMap();
            float d = Vector3.Distance(q, player);
            if (d > room) return q;
            if (d > bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    /// <summary>
    /// Bots beyond what a level may name (the stress benchmark asks for up to thousands), placed and set up
    /// like the level's own and counted with them. Before play starts, so they see it start.
    /// </summary>
    internal void AddBots(int count)
    {
        if (mapData == null || botPrefab == null || listTargetPos.Count == 0 || count <= 0) return;
        var player = GameManager.player;
        var p = player.Alive() ? player.transform.position : Vector3.Zero;
        int from = characters.Count;
        for (int i = 0; i < count; i++)
        {
            var bot = Spawn(botPrefab, BotStartPos(p)).GetComponent<SurvialBot>();
            bot?.Init(mapData.enemy);
        }
        numEnemy += count;
        totalEnemy += count;
        PrepareWeapons(from);
        FillCoinPool();
    }

    /// <summary>One character per player slot: the first at <paramref name="first"/>, the others each on the next start tile.</summary>
    private void SpawnPlayers(Vector3 first)
    {
        if (playerPrefab == null) return;
        var g = GameManager.game;
        int count = g.Alive() ? g.players.Count : 1;
        for (int i = 0; i < count; i++)
        {
            if (g.Alive()) g.joiningSlot = g.players[i];
            Spawn(playerPrefab, i == 0 ? first : GetStartPosInMap());
        }
        if (g.Alive()) g.joiningSlot = null;
    }

    /// <summary>A new character for <paramref name="slot"/> at <paramref name="at"/> (a respawn in a timed round).</summary>
    public SurvialPlayer? SpawnPlayer(PlayerSlot slot, Vector3 at)
    {
        if (playerPrefab == null) return null;
        var g = GameManager.game;
        if (g.Alive()) g.joiningSlot = slot;
        var made = Spawn(playerPrefab, at).GetComponent<SurvialPlayer>();
        if (g.Alive()) g.joiningSlot = null;
        return made;
    }

    /// <summary>Most coins a chest or a broken obstacle throws.</summary>
    private const int MOST_COINS_OF_A_THROW = 8;

    /// <summary>
    /// Keeps as many coins ready as the arena can have thrown at once: every bot's, every obstacle's and a
    /// chest's for each pick-up that may lie out. A match then builds no coin while bots fall.
    /// </summary>
    private void FillCoinPool()
    {
        if (mapData == null) return;
        Template? prefab = null;
        int coins = mapData.pickItem.maxItem * MOST_COINS_OF_A_THROW;
        foreach (var bot in GetComponentsInChildren<SurvialBot>(true))
        {
            prefab ??= bot.coinPrefab;
            coins += Math.Max(0, bot.numCoin);
        }
        foreach (var obstacle in GetComponentsInChildren<SurvialObstacle>(true))
        {
            prefab ??= obstacle.coinPrefab;
            coins += MOST_COINS_OF_A_THROW;
        }
        if (prefab != null) coinPool.Fill(prefab, coins);
        // Room for the timers the match can have waiting at once: a few for each character, one for each coin.
        World.Current?.Scheduler.Reserve(TIMERS_PER_CHARACTER * characters.Count + coins + 64);
    }

    private const int TIMERS_PER_CHARACTER = 6;

    /// <summary>Every weapon's areas, effect and model made now for the characters from <paramref name="from"/> on, so that play builds none.</summary>
    private void PrepareWeapons(int from)
    {
        for (int i = from; i < characters.Count; i++)
            if (characters[i].Alive()) characters[i].PrepareWeapons();
    }

    private GameObject Spawn(Template prefab, Vector3 worldPos)
    {
        var go = Instantiate(prefab, transform);
        go.transform.position = worldPos;
        if (go.GetComponent<SurvialCharacter>() is { } c) characters.Add(c);
        return go;
    }

    public virtual SurvialLand? GetFreeLandInMap()
    {
        if (listLand == null || listLand.Count == 0) return null;
        if (freeLandIndex >= listLand.Count) freeLandIndex = 0;
        return listLand[freeLandIndex++];
    }

    public virtual Vector3 GetStartPosInMap()
    {
        var land = GetFreeLandInMap();
        return land.Alive() ? land.transform.position + new Vector3(0, 0, 0) : Vector3.Zero;
    }

    public virtual Vector3 GetPosInMap()
    {
        if (listTargetPos.Count == 0) return Vector3.Zero;
        return listTargetPos[AppUtils.RandomInt(0, listTargetPos.Count - 1)];
    }

    public virtual void Revive()
    {
        if (playerPrefab == null) return;
        var go = Spawn(playerPrefab, GameManager.diePos);
        var player = go.GetComponent<SurvialPlayer>();
        if (player == null) return;
        player.SetPoint(GameManager.diePoint);
        player.Revive();
    }
}
