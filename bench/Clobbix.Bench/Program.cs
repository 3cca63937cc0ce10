// Benchmarks: dotnet run -c Release --project bench/Clobbix.Bench -- [name ...]
Console.WriteLine("No benchmarks yet.");
