/*
 * Runs one of four commands on level files, chosen by the first argument and its argument count.
 * Masks become level lines through LevelMask and LevelSource, while LevelChecker judges finished
 * text and MapDataReader reads a level back for drawing. Exit code 2 means wrong usage, 1 a
 * problem found or a failed read, parse or write, and 0 success.
 */
using Clobbix.Game;
using Clobbix.LevelTool;

const string usage = """
    LevelTool - makes and checks Clobbix level files.

      LevelTool make MASKFILE [SETTINGS]   one level line from a mask ('#' land, '.' water; top line is
                                           the far side of the arena) and settings JSON (text or @file)
      LevelTool build SOURCE OUT           a level file from a source of many levels (see LevelSource)
      LevelTool check FILE                 names the line and cell of every problem; exit 1 if any
      LevelTool show FILE N                draws the land mask of level N
    """;

if (args.Length == 0) { Console.Error.WriteLine(usage); return 2; }
try
{
    switch (args[0])
    {
        // The guards send a wrong argument count to the default case, so args[1] and args[2] exist
        // wherever they are read.
        case "make" when args.Length is 2 or 3:
        {
            var mask = LevelMask.Parse(File.ReadAllLines(args[1]));
            string settings = args.Length == 3 ? (args[2].StartsWith('@') ? File.ReadAllText(args[2][1..]) : args[2]) : "{}";
            Console.WriteLine(mask.ToLevelLine(settings));
            return 0;
        }
        case "build" when args.Length == 3:
        {
            var levels = LevelSource.Build(File.ReadAllText(args[1]));
            var text = LevelSource.Join(levels);
            // The joined text is checked before anything is written, so on a problem an existing
            // output file stays as it was. A source without levels joins to "", which counts as
            // one empty line and is refused too.
            var problems = LevelChecker.Check(text);
            foreach (var p in problems) Console.Error.WriteLine(p);
            if (problems.Count > 0) { Console.Error.WriteLine($"{problems.Count} problem(s); {args[2]} not written."); return 1; }
            File.WriteAllText(args[2], text);
            Console.WriteLine($"{levels.Count} levels written to {args[2]}.");
            return 0;
        }
        case "check" when args.Length == 2:
        {
            var problems = LevelChecker.Check(File.ReadAllText(args[1]));
            foreach (var p in problems) Console.WriteLine(p);
            Console.WriteLine(problems.Count == 0 ? "No problems." : $"{problems.Count} problem(s).");
            return problems.Count == 0 ? 0 : 1;
        }
        case "show" when args.Length == 3 && int.TryParse(args[2], out int n):
        {
            // Splits as LevelChecker does, so N matches the line numbers that check prints. A
            // final line feed adds an empty level: "A\nB\n" counts as 3.
            var lines = File.ReadAllText(args[1]).Split('\n');
            if (n < 1 || n > lines.Length) { Console.Error.WriteLine($"There are {lines.Length} levels."); return 1; }
            if (!MapDataReader.TryRead(lines[n - 1], out var data, out var error)) { Console.Error.WriteLine($"Level {n}: {error}"); return 1; }
            Console.WriteLine(LevelMask.FromPlatform(data.platform).Draw());
            return 0;
        }
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}
catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    // Build wraps JSON errors in a FormatException naming the source line; make lets the
    // JsonException through to here.
    Console.Error.WriteLine(ex.Message);
    return 1;
}
