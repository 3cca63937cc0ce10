// Benchmarks: dotnet run -c Release --project bench/Clobbix.Bench -- [--ops N] [--warmup N] [--list] [name ...]
// A self-reporting benchmark (render-demo) takes the arguments after its name instead.
using Clobbix.Bench.Benchmarks;
using Clobbix.Bench.Harness;

// When the first argument names a self-running entry, the rest goes to it unparsed and its return
// value becomes the exit code.
if (args.Length > 0 && Registry.Find(args[0]) is { Custom: { } custom }) return custom(args[1..]);

int? ops = null, warmup = null;
var chosen = new List<Entry>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The extra i++ skips the value. If the value is missing, not a number or 0, the case does
        // not match and default reports --ops as unknown, with exit code 2.
        case "--ops" when i + 1 < args.Length && int.TryParse(args[i + 1], out var o) && o > 0: ops = o; i++; break;
        case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 0: warmup = w; i++; break;
        case "--list":
            foreach (var b in Registry.All) Console.WriteLine($"{b.Name,-16} {b.About}");
            return 0;
        case "--help" or "-h":
            Console.WriteLine("usage: Clobbix.Bench [--ops N] [--warmup N] [--list] [name ...]   (no name: every timed benchmark)");
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
            var e = Registry.Find(args[i]);
            if (e == null) { Console.Error.WriteLine($"no benchmark named '{args[i]}' (see --list)"); return 2; }
            if (e.Make == null) { Console.Error.WriteLine($"'{e.Name}' runs on its own: put it first, followed by its arguments"); return 2; }
            chosen.Add(e);
            break;
    }
}
if (chosen.Count == 0)
    foreach (var e in Registry.All) if (e.Make != null) chosen.Add(e);

bool allMet = true;
foreach (var c in chosen)
{
    var bench = c.Make!();
    var r = Runner.Run(c.Name, bench, ops, warmup);
    Runner.Print(r, bench);
    // A missed budget does not stop the loop: the remaining benchmarks still run, and the exit
    // code turns 1 at the end. Code 2 is kept for bad arguments.
    allMet &= r.Met;
}
return allMet ? 0 : 1;
