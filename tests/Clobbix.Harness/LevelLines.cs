using System.Text;
using Clobbix.Game;

namespace Clobbix.Harness;

/// <summary>
/// Level lines for tests and benchmarks: land as a mask of cells, each land cell's kind (its borders) worked
/// out as the level tool does, the enemy record and any further members as the caller gives them.
/// </summary>
public static class LevelLines
{
    /// <summary>A rectangle of land.</summary>
    public static bool[,] Land(int rows, int cols)
    {
        var land = new bool[rows, cols];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) land[r, c] = true;
        return land;
    }

    /// <summary>Land drawn as text, one string a row, '#' for land (the top row is the far side).</summary>
    public static bool[,] Mask(params string[] rows)
    {
        var land = new bool[rows.Length, rows[0].Length];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[0].Length; c++) land[r, c] = rows[r][c] == '#';
        return land;
    }

    /// <summary>
    /// One level line: <c>{"enemy":ENEMY,"platform":[...]EXTRA}</c>; <paramref name="extra"/> holds further
    /// members with their leading comma (<c>,"decorStep":0</c>).
    /// </summary>
    public static string Of(bool[,] land, string enemy, string extra = "")
    {
        int rows = land.GetLength(0), cols = land.GetLength(1);
        var sb = new StringBuilder(rows * cols * 3 + enemy.Length + extra.Length + 32);
        sb.Append("{\"enemy\":").Append(enemy).Append(",\"platform\":[");
        for (int r = 0; r < rows; r++)
        {
            if (r > 0) sb.Append(',');
            sb.Append('[');
            for (int c = 0; c < cols; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(land[r, c] ? LandShape.KindAt(land, r, c) : 0);
            }
            sb.Append(']');
        }
        return sb.Append(']').Append(extra).Append('}').ToString();
    }
}
