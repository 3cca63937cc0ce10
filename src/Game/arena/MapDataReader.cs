using System.Text.Json;

namespace Clobbix.Game;

/// <summary>
/// Reads one level line into a <see cref="MapData"/>. Members left out keep their defaults and unknown
/// members are ignored; a line that could not be played (not JSON, no grid, ragged or huge grid, a
/// member of the wrong type, no land to start on, no bots or more than the land holds) is refused with a
/// reason instead of half-read, since such a level could never be won.
/// </summary>
public static class MapDataReader
{
    /// <summary>
    /// Largest grid side we accept. With <see cref="MAX_ENEMY"/> bots such a level still builds in well under
    /// 100 ms and plays a headless frame in well under 3 ms (the largest-level benchmark); the biggest
    /// built-in level is 28 x 30.
    /// </summary>
    public const int MAX_GRID_SIZE = 48;
    /// <summary>Most bots one level may ask for: each costs its build and its share of every frame (the
    /// built-in levels ask for 33 at most).</summary>
    public const int MAX_ENEMY = 64;
    /// <summary>Most pick-ups a level may keep in the arena at once; more only pile up.</summary>
    public const int MAX_PICK_ITEM = 20;
    /// <summary>
    /// Fastest a bot may run, forwards or backwards, in units a second (the player tops out near 14). Far past
    /// it a bot's distances overflow, its place becomes no number at all and it can never be struck or fall.
    /// </summary>
    public const float MAX_BOT_SPEED = 100;

    public static bool TryRead(string text, out MapData data, out string error) => TryRead(text, out data, out error, out _);

    /// <param name="note">What the reader changed to make the level playable (a capped value), or nothing.</param>
    public static bool TryRead(string text, out MapData data, out string error, out string? note) =>
        TryRead(text, out data, out error, out note, MAX_GRID_SIZE);

    /// <param name="maxGridSize">The largest grid side taken: <see cref="MAX_GRID_SIZE"/> for every level a player meets.</param>
    internal static bool TryRead(string text, out MapData data, out string error, out string? note, int maxGridSize)
    {
        data = new MapData();
        error = "";
        note = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return ReadLevel(doc.RootElement, data, maxGridSize, out error) && CheckPlayable(data, out error, out note);
        }
        catch (JsonException ex)
        {
            error = "not JSON (" + FirstLine(ex.Message) + ")";
            return false;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // A lone surrogate, in the text or escaped in a member name ("\ud800"), stops the JSON reader itself.
            error = "not valid text (" + FirstLine(ex.Message) + ")";
            return false;
        }
    }

    /// <summary>A level is played when the player has land to start on and at least one bot to beat.</summary>
    private static bool CheckPlayable(MapData data, out string error, out string? note)
    {
        error = "";
        note = null;
        int land = 0, starts = 0, columns = data.Columns;
        var grid = data.platform;
        for (int r = 0; r < grid.Length; r++)
            for (int c = 0; c < columns; c++)
            {
                int k = grid[r][c];
                if (k < 1 || k > SurvialLand.LAND_NUM) continue;
                land++;
                if (SurvialMap.IsStartCell(r, c, data.decorStep)) starts++;
            }
        if (land == 0) { error = "no land cell, so the player has nowhere to stand"; return false; }
        if (starts == 0) { error = "no start tile for the player (every land cell lies on a decoration row or column)"; return false; }
        int bots = data.enemy.num;
        if (bots < 1) { error = "no bots (enemy \"num\" is 0 or absent), so the level could never be won"; return false; }
        if (bots + 1 > land) { error = $"{bots} bots and the player need {bots + 1} land cells, the grid has {land}"; return false; }
        if (data.pickItem.maxItem > MAX_PICK_ITEM)
        {
            note = $"pickItem \"maxItem\" {data.pickItem.maxItem} is capped at {MAX_PICK_ITEM}";
            data.pickItem.maxItem = MAX_PICK_ITEM;
        }
        return true;
    }

    /// <summary>
    /// Keeps a reason to one line: the text is cut at the first line feed, and Trim also drops a
    /// carriage return left before it.
    /// </summary>
    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    private static bool ReadLevel(JsonElement root, MapData data, int maxGridSize, out string error)
    {
        error = "";
        if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
        if (!root.TryGetProperty("platform", out var platform)) { error = "no \"platform\" grid"; return false; }
        if (!ReadGrid(platform, data, maxGridSize, out error)) return false;

        if (root.TryGetProperty("enemy", out var enemy) && !ReadEnemy(enemy, data.enemy, out error)) return false;
        if (root.TryGetProperty("pickItem", out var pick) && !ReadPickItem(pick, data.pickItem, out error)) return false;
        return Number(root, "decorStep", ref data.decorStep, out error)
            && Number(root, "probAddDecor", ref data.probAddDecor, out error);
    }

    private static bool ReadGrid(JsonElement platform, MapData data, int maxGridSize, out string error)
    {
        error = "";
        if (platform.ValueKind != JsonValueKind.Array) { error = "\"platform\" is not a list of rows"; return false; }
        int rows = platform.GetArrayLength();
        if (rows > maxGridSize) { error = $"the grid has {rows} rows, more than {maxGridSize}"; return false; }
        var grid = new int[rows][];
        int columns = -1;
        int r = 0;
        foreach (var row in platform.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array) { error = $"row {r} is not a list of numbers"; return false; }
            int n = row.GetArrayLength();
            if (columns < 0)
            {
                columns = n;
                if (columns > maxGridSize) { error = $"the grid has {columns} columns, more than {maxGridSize}"; return false; }
            }
            else if (n < columns) { error = $"row {r} has {n} cells, fewer than the first row's {columns}"; return false; }
            var cells = new int[n];
            int c = 0;
            foreach (var cell in row.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out int k))
                {
                    error = $"row {r}, cell {c} is not a whole number";
                    return false;
                }
                cells[c++] = k;
            }
            grid[r++] = cells;
        }
        data.platform = grid;
        return true;
    }

    private static bool ReadEnemy(JsonElement e, MapEnemy enemy, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object) { error = "\"enemy\" is not an object"; return false; }
        if (e.TryGetProperty("num", out var num))
        {
            if (num.ValueKind != JsonValueKind.Number || !num.TryGetDouble(out double d) || d != Math.Floor(d))
            {
                error = "enemy \"num\" is not a whole number";
                return false;
            }
            if (d < 0) { error = $"enemy \"num\" is negative ({d})"; return false; }
            if (d > MAX_ENEMY) { error = $"enemy \"num\" is {d}, more than the {MAX_ENEMY} bots a level may have"; return false; }
            enemy.num = (int)d;
        }
        return Number(e, "probKillEnemy", ref enemy.probKillEnemy, out error)
            && Number(e, "probKillPlayer", ref enemy.probKillPlayer, out error)
            && Number(e, "probMoveToEnemy", ref enemy.probMoveToEnemy, out error)
            && Number(e, "probMoveToPlayer", ref enemy.probMoveToPlayer, out error)
            && Number(e, "probMoveToPickItem", ref enemy.probMoveToPickItem, out error)
            && Number(e, "minDelayToAttack", ref enemy.minDelayToAttack, out error)
            && Number(e, "maxDelayToAttack", ref enemy.maxDelayToAttack, out error)
            && Number(e, "minSpeed", ref enemy.minSpeed, out error)
            && Number(e, "maxSpeed", ref enemy.maxSpeed, out error)
            && Speed("minSpeed", enemy.minSpeed, out error)
            && Speed("maxSpeed", enemy.maxSpeed, out error);
    }

    private static bool Speed(string name, float speed, out string error)
    {
        error = MathF.Abs(speed) <= MAX_BOT_SPEED ? "" : $"enemy \"{name}\" is {speed}, beyond the {MAX_BOT_SPEED} units a second a bot may run";
        return error.Length == 0;
    }

    private static bool ReadPickItem(JsonElement p, MapPickItem item, out string error)
    {
        error = "";
        if (p.ValueKind != JsonValueKind.Object) { error = "\"pickItem\" is not an object"; return false; }
        if (p.TryGetProperty("probShow", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) { error = "pickItem \"probShow\" is not a list of numbers"; return false; }
            var w = new float[ps.GetArrayLength()];
            int i = 0;
            foreach (var v in ps.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                {
                    error = "pickItem \"probShow\" is not a list of numbers";
                    return false;
                }
                w[i++] = f;
            }
            // Replaces the default weights as a whole, not entry by entry, and only once every
            // entry has proved to be a finite number.
            item.probShow = w;
        }
        if (p.TryGetProperty("rangeChestCoin", out var range))
        {
            if (range.ValueKind != JsonValueKind.Object) { error = "pickItem \"rangeChestCoin\" is not an object"; return false; }
            // Starts from the present range, so a text that gives only a max of 12 yields 5 to 12
            // with the defaults. Both ends are written back together after both have been read.
            float min = item.rangeChestCoin.min, max = item.rangeChestCoin.max;
            if (!Number(range, "min", ref min, out error) || !Number(range, "max", ref max, out error)) return false;
            item.rangeChestCoin.min = min;
            item.rangeChestCoin.max = max;
        }
        if (p.TryGetProperty("maxItem", out var mi))
        {
            if (mi.ValueKind != JsonValueKind.Number || !mi.TryGetInt32(out int m)) { error = "pickItem \"maxItem\" is not a whole number"; return false; }
            item.maxItem = m;
        }
        return true;
    }

    /// <summary>Reads an optional number member of <paramref name="owner"/>; absent keeps the value.</summary>
    private static bool Number(JsonElement owner, string name, ref float value, out string error)
    {
        error = "";
        if (!owner.TryGetProperty(name, out var v)) return true;
        // A number too large for a float can come out as infinity instead of failing, hence the
        // finite test. On failure the caller's value is untouched.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            error = $"\"{name}\" is not a number";
            return false;
        }
        value = f;
        return true;
    }
}
