// Benchmarks: dotnet run -c Release --project bench/Clobbix.Bench -- [name ...]
if (args.Length > 0 && args[0] == Clobbix.Bench.Benchmarks.RenderDemoBenchmark.Name) return Clobbix.Bench.Benchmarks.RenderDemoBenchmark.Run(args[1..]);
Console.WriteLine("No benchmarks yet.");
return 0;
