using System.Numerics;
using System.Text.Json;
using Clobbix.Game;

namespace Clobbix.LevelTool;

/// <summary>One thing wrong with a level file: the line (level number, from 1), the cell when there is one, and what.</summary>
public readonly record struct LevelProblem(int line, int row, int column, string message)
{
    public override string ToString() =>
        row >= 0 ? $"line {line}, cell ({row}, {column}): {message}" : $"line {line}: {message}";
}

/// <summary>
/// Checks a level file the way the game will read it, and more strictly: what the game would refuse,
/// and what it would play but wrongly (a border piece where the mask has land, no room for the bots).
/// </summary>
public static class LevelChecker
{
    /// <summary>Bots are placed farther than this from the player's start (world units).</summary>
    public const float MIN_BOT_DISTANCE = 6.0f;

    public static List<LevelProblem> Check(string text)
    {
        var problems = new List<LevelProblem>();
        var lines = LevelText.Split(text);
        if (lines.Length == 0) problems.Add(new(1, -1, -1, "no level at all"));
        for (int i = 0; i < lines.Length; i++) CheckLine(i + 1, lines[i], problems);
        return problems;
    }

    public static void CheckLine(int line, string text, List<LevelProblem> problems)
    {
        if (text.Length == 0)
        {
            problems.Add(new(line, -1, -1, "empty line (the game skips it)"));
            return;
        }

        // Rows shorter than the first and cells out of range get their own cell-precise messages.
        if (!CheckGridCells(line, text, problems)) return;

        if (!LevelText.Check(text, out var data, out var error, out var note))
        {
            problems.Add(new(line, -1, -1, "the game refuses it: " + error));
            return;
        }
        if (note != null) problems.Add(new(line, -1, -1, "the game changes it: " + note));
        CheckBorders(line, data, problems);
        CheckStartTiles(line, data, problems);
    }

    private static bool CheckGridCells(int line, string text, List<LevelProblem> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex)
        {
            problems.Add(new(line, -1, -1, "not JSON: " + ex.Message.Split('\n')[0]));
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("platform", out var p) || p.ValueKind != JsonValueKind.Array)
                return true; // the reader names these
            int first = -1, r = 0, before = problems.Count;
            foreach (var row in p.EnumerateArray())
            {
                if (row.ValueKind == JsonValueKind.Array)
                {
                    int n = row.GetArrayLength();
                    if (first < 0) first = n;
                    else if (n < first) problems.Add(new(line, r, n, $"row {r} has {n} cells, the first row has {first}"));
                    int c = 0;
                    foreach (var cell in row.EnumerateArray())
                    {
                        if (cell.ValueKind == JsonValueKind.Number && cell.TryGetInt32(out int k) && (k < 0 || k > SurvialLand.LAND_NUM))
                            problems.Add(new(line, r, c, $"value {k} is outside 0 to {SurvialLand.LAND_NUM}"));
                        c++;
                    }
                }
                r++;
            }
            return problems.Count == before;
        }
    }

    private static void CheckBorders(int line, MapData data, List<LevelProblem> problems)
    {
        var mask = LevelMask.FromPlatform(data.platform);
        for (int r = 0; r < mask.Rows; r++)
            for (int c = 0; c < mask.Columns; c++)
            {
                if (!mask[r, c]) continue;
                int want = LandShape.KindAt(mask.Land, r, c);
                int have = data.platform[r][c];
                if (want == 0) problems.Add(new(line, r, c, "a tile with no land on any side"));
                else if (want != have) problems.Add(new(line, r, c, $"kind {have}, but its neighbours call for {want}"));
            }
    }

    private static void CheckStartTiles(int line, MapData data, List<LevelProblem> problems)
    {
        var starts = new List<(int r, int c)>();
        int cols = data.Columns;
        for (int r = 0; r < data.platform.Length; r++)
            for (int c = 0; c < cols; c++)
            {
                int k = data.platform[r][c];
                if (k < 1 || k > SurvialLand.LAND_NUM) continue;
                if (SurvialMap.IsStartCell(r, c, data.decorStep)) starts.Add((r, c));
            }
        if (starts.Count == 0)
        {
            problems.Add(new(line, -1, -1, "no start tiles (every land cell lies on a decoration row or column)"));
            return;
        }
        if (data.enemy.num <= 0) return;
        // The player may start on any start tile; from each one some tile must lie far enough for a bot.
        for (int i = 0; i < starts.Count; i++)
        {
            var p = new Vector2(starts[i].r, starts[i].c) * SurvialMap.CELL_SIZE;
            bool any = false;
            for (int j = 0; j < starts.Count && !any; j++)
                any = Vector2.Distance(p, new Vector2(starts[j].r, starts[j].c) * SurvialMap.CELL_SIZE) > MIN_BOT_DISTANCE;
            if (!any)
            {
                problems.Add(new(line, starts[i].r, starts[i].c, $"a player starting here leaves no start tile farther than {MIN_BOT_DISTANCE} for the bots"));
                return;
            }
        }
    }
}
