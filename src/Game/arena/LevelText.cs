namespace Clobbix.Game;

/// <summary>How a level text is cut into levels: one level per line, level N on line N.</summary>
public static class LevelText
{
    /// <summary>
    /// The lines of <paramref name="text"/>. A line may end in "\r\n", and line feeds after the last level
    /// make no levels; an empty line in the middle stays, so the numbers of the levels after it hold.
    /// </summary>
    public static string[] Split(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        int n = lines.Length;
        while (n > 0 && lines[n - 1].Length == 0) n--;
        return n == lines.Length ? lines : lines[..n];
    }

    /// <summary>
    /// The one check of a level line the game, the level tool and the publisher share: whether the game
    /// can play it, and why not. <paramref name="note"/> says what the game changes while reading it.
    /// </summary>
    public static bool Check(string? line, out MapData data, out string error, out string? note)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            data = new MapData();
            error = "an empty line";
            note = null;
            return false;
        }
        return MapDataReader.TryRead(line, out data, out error, out note);
    }
}
