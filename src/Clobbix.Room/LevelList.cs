/*
 * Turns a level text into one string per level, or returns null with the reason in problem, which
 * stays empty on success.
 */
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Room;

/// <summary>The level lines a server opens rooms with: a file's, or the game's built-in list.</summary>
public static class LevelList
{
    public static IReadOnlyList<string>? Read(string? file, out string problem)
    {
        problem = "";
        string? text;
        if (file != null)
        {
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot read {file}: {e.Message}";
                return null;
            }
        }
        else
        {
            BuiltInResources.Register(typeof(ClobbixApp).Assembly);
            text = BuiltInResources.LoadText("level");
        }
        // Windows line ends and trailing newlines go, so "a\r\nb\n\n" gives a and b, while blank
        // lines in between stay. Empty text still splits into one empty string, hence the second
        // test below.
        var lines = (text ?? "").Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        if (lines.Length == 0 || (lines.Length == 1 && lines[0].Length == 0))
        {
            problem = file != null ? $"{file} holds no level" : "the game has no built-in levels";
            return null;
        }
        return lines;
    }
}
