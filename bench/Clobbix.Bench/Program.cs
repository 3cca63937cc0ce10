// Benchmarks: dotnet run -c Release --project bench/Clobbix.Bench -- [name ...]
if (args.Length > 0 && args[0] == Clobbix.Bench.Benchmarks.RenderDemoBenchmark.Name) return Clobbix.Bench.Benchmarks.RenderDemoBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "shell")
{
    Clobbix.Bench.ShellBench.Run();
    return 0;
}
if (args.Length > 0 && args[0] == "persist")
{
    Clobbix.Bench.PersistBench.Run();
    return 0;
}
Console.WriteLine("Benchmarks: " + Clobbix.Bench.Benchmarks.RenderDemoBenchmark.Name + ", shell, persist");
return 0;
