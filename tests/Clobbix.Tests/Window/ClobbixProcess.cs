using System.Diagnostics;

namespace Clobbix.Tests.Window;

/// <summary>
/// Runs the built game (Clobbix.dll through dotnet, or the executable CLOBBIX_TEST_GAME names: a published or
/// native build) and collects what it printed.
/// </summary>
internal static class ClobbixProcess
{
    public sealed record Result(int ExitCode, string Out, string Err)
    {
        /// <summary>Everything the run said, for assertion messages.</summary>
        public override string ToString() => $"exit {ExitCode}\n--- stderr\n{Err}\n--- stdout\n{Out}";
    }

    /// <summary>The Clobbix.dll next to the tests, or else the one in src/Clobbix/bin.</summary>
    public static string FindDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Clobbix.dll");
        // The runtimeconfig file must be there as well, because dotnet needs it to start the dll
        // as a program.
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Clobbix.runtimeconfig.json"))) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Clobbix", "bin");
            if (!Directory.Exists(bin)) continue;
            string? newest = null;
            // Several build configurations may each have left a dll under bin, so the one written
            // last wins.
            foreach (var f in Directory.EnumerateFiles(bin, "Clobbix.dll", SearchOption.AllDirectories))
                if (newest == null || File.GetLastWriteTimeUtc(f) > File.GetLastWriteTimeUtc(newest)) newest = f;
            if (newest != null) return newest;
        }
        throw new FileNotFoundException("Clobbix.dll was not built; run dotnet build Clobbix.slnx first.");
    }

    /// <summary>The executable the process tests run instead of Clobbix.dll (a published or native build), from CLOBBIX_TEST_GAME.</summary>
    public static string? GameExecutable =>
        Environment.GetEnvironmentVariable("CLOBBIX_TEST_GAME") is { Length: > 0 } game ? Path.GetFullPath(game) : null;

    /// <summary>How to start the game: its executable when one is named, else Clobbix.dll through dotnet.</summary>
    public static ProcessStartInfo StartInfo()
    {
        if (GameExecutable is { } game)
        {
            if (!File.Exists(game)) throw new FileNotFoundException($"CLOBBIX_TEST_GAME names {game}, which does not exist.");
            return new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        }
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(FindDll());
        return psi;
    }

    /// <summary>
    /// Tells whether the variable is set, not whether a display server answers there.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, string workDir, bool withDisplay = true, int timeoutMs = 120_000, Dictionary<string, string>? env = null)
    {
        var psi = StartInfo();
        psi.WorkingDirectory = workDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Clobbix {string.Join(' ', args)} did not finish in {timeoutMs / 1000} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outp.Result, err.Result);
    }
}

/// <summary>A test that needs a display; skipped with the reason when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit reports a fact as skipped once Skip holds a text; left null, the test runs as
        // usual.
        if (!ClobbixProcess.HasDisplay) Skip = "No DISPLAY: window tests need an X server (./test.sh starts Xvfb).";
    }
}

/// <summary>A table of cases that needs a display; skipped with the reason when DISPLAY is not set.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!ClobbixProcess.HasDisplay) Skip = "No DISPLAY: window tests need an X server (./test.sh starts Xvfb).";
    }
}
