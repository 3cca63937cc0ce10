/*
 * Measures levels by having the built game play them. PlayAsync starts one child process per call,
 * waits for it to exit, then hands the JSON report it wrote to Read, which turns it into a
 * MatchResult. Start-up errors, timeouts and unusable reports come back as Failed results, so one
 * bad match need not end a long run; cancellation by the caller is thrown instead. The match
 * folder is deleted on the way out in either case.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Clobbix.LevelTool.Curve;

/// <summary>
/// Unfinished comes from a readable report whose state is neither a win nor a loss. Failed means
/// there was no usable report: the numbers are then 0 and the error text says why.
/// </summary>
public enum MatchOutcome { Win, Loss, Unfinished, Failed }

/// <summary>How one autoplayed match of one level with one seed ended.</summary>
public readonly record struct MatchResult(int level, int seed, MatchOutcome outcome, double seconds, int coins, int kills, string? error);

/// <summary>
/// Plays one level with one seed in a child process of the built game (headless, autoplayer, stops at
/// the result), each in a data folder of its own so no run sees another's progress.
/// </summary>
public sealed class MatchRunner(string gameDll, string levelsFile, string workRoot)
{
    /// <summary>A match still running after this much game time is counted as unfinished.</summary>
    public const int MAX_PLAY_SECONDS = 600;
    /// <summary>Wall-clock bound of one child, far above what the game-time cap needs.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    public string GameDll { get; } = gameDll;

    /// <summary>
    /// A level and seed pair must not be in play twice at once under one workRoot, since the pair
    /// names the folder. The paths given to the constructor should be absolute, because the child
    /// resolves relative ones against its own working directory.
    /// </summary>
    public async Task<MatchResult> PlayAsync(int level, int seed, CancellationToken cancel)
    {
        var dir = Path.Combine(workRoot, $"L{level}-S{seed}");
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The frame limit works out as 60 * (600 + 30) = 37800, so it lies a little past
        // MAX_PLAY_SECONDS.
        string[] args =
        [
            GameDll, "--headless", "--autoplay", "--until-result",
            "--levels", levelsFile, "--level", level.ToString(), "--seed", seed.ToString(),
            "--frames", (60 * (MAX_PLAY_SECONDS + 30)).ToString(),
            "--report", report, "--data-dir", Path.Combine(dir, "data"),
        ];
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
            p.StandardInput.Close();
            // Both pipes are read while the child runs; a full pipe would block its writes and it
            // would never exit. Standard output is thrown away, standard error kept for the
            // failure message.
            var err = p.StandardError.ReadToEndAsync(cancel);
            var drain = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null, cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(Timeout);
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                // The linked token fires for the caller's cancel and for the timeout alike, so the
                // caller's own token tells them apart.
                if (cancel.IsCancellationRequested) throw;
                return new(level, seed, MatchOutcome.Failed, 0, 0, 0, $"no result after {Timeout.TotalMinutes} minutes");
            }
            await drain;
            var errText = await err;
            if (!File.Exists(report))
                return new(level, seed, MatchOutcome.Failed, 0, 0, 0, $"exit {p.ExitCode}, no report: {LastLine(errText)}");
            return Read(level, seed, File.ReadAllText(report));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return new(level, seed, MatchOutcome.Failed, 0, 0, 0, ex.Message);
        }
        finally
        {
            // A folder that can't be deleted is left behind rather than replacing the match's
            // result with an exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The outcome from the game's run report.</summary>
    public static MatchResult Read(int level, int seed, string reportJson)
    {
        try
        {
            using var doc = JsonDocument.Parse(reportJson);
            var r = doc.RootElement;
            string state = r.TryGetProperty("matchState", out var s) ? s.GetString() ?? "" : "";
            int played = r.TryGetProperty("matchLevel", out var ml) ? ml.GetInt32() : 0;
            // A report without matchLevel reads as level 0 and so fails here for any level from 1.
            if (played != level) return new(level, seed, MatchOutcome.Failed, 0, 0, 0, $"the game played level {played}");
            double seconds = r.TryGetProperty("timePlayed", out var t) ? t.GetDouble() : 0;
            int coins = r.TryGetProperty("coinsCollected", out var c) ? c.GetInt32() : 0;
            int kills = r.TryGetProperty("kills", out var k) ? k.GetInt32() : 0;
            var outcome = state switch { "WIN" => MatchOutcome.Win, "OVER" => MatchOutcome.Loss, _ => MatchOutcome.Unfinished };
            return new(level, seed, outcome, seconds, coins, kills, null);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return new(level, seed, MatchOutcome.Failed, 0, 0, 0, $"unreadable report: {ex.Message}");
        }
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing on stderr)" : lines[^1];
    }
}
