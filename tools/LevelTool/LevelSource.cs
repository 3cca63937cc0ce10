using System.Text;

namespace Clobbix.LevelTool;

/// <summary>
/// The designers' file of many levels. Each level starts with a line "level" followed by its settings
/// as a JSON object (enemy, pickItem, decorStep, probAddDecor), then its mask lines; a blank line or
/// the next "level" ends it. Lines starting with ';' are comments.
/// </summary>
public static class LevelSource
{
    public static List<string> Build(string source)
    {
        var levels = new List<string>();
        string? settings = null;
        int settingsLine = 0;
        var mask = new List<string>();
        var lines = source.Replace("\r", "").Split('\n');

        void Flush()
        {
            if (settings == null) return;
            if (mask.Count == 0) throw new FormatException($"Source line {settingsLine}: the level has no mask.");
            try { levels.Add(LevelMask.Parse(mask).ToLevelLine(settings)); }
            catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
            {
                throw new FormatException($"Source line {settingsLine}: {ex.Message}");
            }
            settings = null;
            mask.Clear();
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (l.StartsWith(';')) continue;
            if (l.StartsWith("level", StringComparison.Ordinal))
            {
                Flush();
                settings = l[5..].Trim();
                if (settings.Length == 0) settings = "{}";
                settingsLine = i + 1;
                continue;
            }
            if (l.Trim().Length == 0) { Flush(); continue; }
            if (settings == null) throw new FormatException($"Source line {i + 1}: mask line outside a level.");
            mask.Add(l);
        }
        Flush();
        return levels;
    }

    /// <summary>Levels joined by line feeds, with no line feed after the last (that would be one more, empty, level).</summary>
    public static string Join(List<string> levels)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < levels.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(levels[i]);
        }
        return sb.ToString();
    }
}
