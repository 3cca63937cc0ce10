using System.Globalization;
using System.Text;
using Clobbix.Game;

namespace Clobbix.LevelTool;

/// <summary>
/// A land mask as a designer draws it: one text line per screen row, top line farthest from the
/// camera, '#' (or any of "#X@o") for land and '.' or ' ' for water. The tool turns it into the grid
/// of a level: column j of the drawing is row j of the grid (world X, screen right), and line i from the
/// top is column (height - 1 - i) (world Z, screen up).
/// </summary>
public sealed class LevelMask
{
    private readonly bool[,] _land;

    public LevelMask(bool[,] land) { _land = land; }

    /// <summary>Grid rows (world X).</summary>
    public int Rows => _land.GetLength(0);
    /// <summary>Grid columns (world Z).</summary>
    public int Columns => _land.GetLength(1);
    public bool this[int r, int c] => _land[r, c];
    public bool[,] Land => _land;

    public static bool IsLandChar(char ch) => ch is '#' or 'X' or '@' or 'o';

    public static LevelMask Parse(IReadOnlyList<string> lines)
    {
        int height = lines.Count;
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, l.TrimEnd().Length);
        var land = new bool[width, height];
        for (int i = 0; i < height; i++)
        {
            var l = lines[i];
            for (int j = 0; j < l.Length; j++)
                if (IsLandChar(l[j])) land[j, height - 1 - i] = true;
        }
        return new LevelMask(land);
    }

    /// <summary>The grid of land kinds: 0 for water, else the kind its neighbours call for.</summary>
    public int[][] ToPlatform()
    {
        var grid = new int[Rows][];
        for (int r = 0; r < Rows; r++)
        {
            grid[r] = new int[Columns];
            for (int c = 0; c < Columns; c++) grid[r][c] = _land[r, c] ? LandShape.KindAt(_land, r, c) : 0;
        }
        return grid;
    }

    /// <summary>The mask drawn back as text, top line first (for messages and the tool's show command).</summary>
    public string Draw()
    {
        var sb = new StringBuilder();
        for (int c = Columns - 1; c >= 0; c--)
        {
            for (int r = 0; r < Rows; r++) sb.Append(_land[r, c] ? '#' : '.');
            if (c > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The mask of a level grid: every cell holding a land kind 1..46.</summary>
    public static LevelMask FromPlatform(int[][] platform)
    {
        int rows = platform.Length, cols = rows > 0 ? platform[0].Length : 0;
        var land = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols && c < platform[r].Length; c++)
                land[r, c] = platform[r][c] >= 1 && platform[r][c] <= SurvialLand.LAND_NUM;
        return new LevelMask(land);
    }

    /// <summary>A level line: the settings object (JSON, may be "{}") with the grid put in as "platform".</summary>
    public string ToLevelLine(string settingsJson)
    {
        var grid = new StringBuilder("[");
        var platform = ToPlatform();
        for (int r = 0; r < platform.Length; r++)
        {
            if (r > 0) grid.Append(',');
            grid.Append('[');
            for (int c = 0; c < platform[r].Length; c++)
            {
                if (c > 0) grid.Append(',');
                grid.Append(platform[r][c].ToString(CultureInfo.InvariantCulture));
            }
            grid.Append(']');
        }
        grid.Append(']');
        var s = settingsJson.Trim();
        if (s.Length < 2 || s[0] != '{' || s[^1] != '}') throw new FormatException("The settings must be a JSON object.");
        var inner = s[1..^1].Trim();
        // The grid goes second, after "enemy", as in the levels we ship.
        return InsertPlatform(inner, grid.ToString());
    }

    /// <summary>
    /// What a level's bots get for each member the settings leave out: a missing enemy record would mean no
    /// bots and bots without speed, a level that can never be won.
    /// </summary>
    public static readonly (string name, string value)[] DefaultEnemy =
    [
        ("num", "3"), ("probKillEnemy", "50"), ("probKillPlayer", "20"), ("probMoveToEnemy", "10"), ("probMoveToPlayer", "10"),
        ("probMoveToPickItem", "80"), ("minDelayToAttack", "0.5"), ("maxDelayToAttack", "1"), ("minSpeed", "3"), ("maxSpeed", "4"),
    ];

    private static string InsertPlatform(string inner, string grid)
    {
        using var doc = System.Text.Json.JsonDocument.Parse("{" + inner + "}");
        var sb = new StringBuilder("{");
        bool hasEnemy = doc.RootElement.TryGetProperty("enemy", out var enemy);
        if (hasEnemy && enemy.ValueKind != System.Text.Json.JsonValueKind.Object) throw new FormatException("The settings' \"enemy\" must be a JSON object.");
        // The enemy record first and complete, then the grid, as in the levels we ship.
        sb.Append("\"enemy\":").Append(CompleteEnemy(hasEnemy ? enemy : null)).Append(",\"platform\":").Append(grid);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name is "platform" or "enemy") continue;
            sb.Append(",\"").Append(p.Name).Append("\":").Append(p.Value.GetRawText());
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static string CompleteEnemy(System.Text.Json.JsonElement? given)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        if (given is { } e)
            foreach (var p in e.EnumerateObject())
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append('"').Append(p.Name).Append("\":").Append(p.Value.GetRawText());
            }
        foreach (var (name, value) in DefaultEnemy)
        {
            if (given is { } g && g.TryGetProperty(name, out _)) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(name).Append("\":").Append(value);
        }
        return sb.Append('}').ToString();
    }
}
