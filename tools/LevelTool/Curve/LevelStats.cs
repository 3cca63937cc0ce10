using System.Globalization;
using System.Text;

namespace Clobbix.LevelTool.Curve;

/// <summary>What the autoplayer's matches of one level came to.</summary>
public sealed class LevelStats
{
    public int level;
    public int bots;
    public int rows, columns;
    public int wins, losses, unfinished, failed;
    /// <summary>Losses within the first <see cref="EARLY_SECONDS"/> of play.</summary>
    public int earlyLosses;
    public const double EARLY_SECONDS = 5;
    /// <summary>Median seconds of play of the won matches, of the lost ones; NaN when there were none.</summary>
    public double winSeconds = double.NaN, lossSeconds = double.NaN;
    /// <summary>Median coins a won match collected (a lost match keeps none); NaN when none was won.</summary>
    public double medianCoins = double.NaN;
    public readonly List<string> errors = [];

    /// <summary>Matches that came to an end or ran out of time; failed runs say nothing of the level.</summary>
    public int Played => wins + losses + unfinished;
    public double WinRate => Played == 0 ? double.NaN : 100.0 * wins / Played;
    /// <summary>Per cent of the matches lost in the first seconds of play, before a player could read the arena.</summary>
    public double EarlyLossRate => Played == 0 ? double.NaN : 100.0 * earlyLosses / Played;

    public static LevelStats From(int level, int bots, int rows, int columns, IReadOnlyList<MatchResult> matches)
    {
        var s = new LevelStats { level = level, bots = bots, rows = rows, columns = columns };
        var win = new List<double>();
        var loss = new List<double>();
        var coins = new List<double>();
        foreach (var m in matches)
        {
            switch (m.outcome)
            {
                case MatchOutcome.Win: s.wins++; win.Add(m.seconds); coins.Add(m.coins); break;
                case MatchOutcome.Loss:
                    s.losses++;
                    loss.Add(m.seconds);
                    if (m.seconds < EARLY_SECONDS) s.earlyLosses++;
                    break;
                case MatchOutcome.Unfinished: s.unfinished++; break;
                default: s.failed++; s.errors.Add($"seed {m.seed}: {m.error}"); continue;
            }
        }
        s.winSeconds = Median(win);
        s.lossSeconds = Median(loss);
        s.medianCoins = Median(coins);
        return s;
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>The per-level table, aligned for a terminal and valid as a Markdown table.</summary>
    public static string Table(IReadOnlyList<LevelStats> levels)
    {
        string[] head = ["level", "arena", "bots", "win %", "lost in 5 s %", "win s", "loss s", "win coins", "unfinished", "failed"];
        var rows = new List<string[]> { head };
        foreach (var l in levels)
            rows.Add([
                l.level.ToString(CultureInfo.InvariantCulture), $"{l.rows}x{l.columns}", l.bots.ToString(CultureInfo.InvariantCulture),
                Num(l.WinRate, "0"), Num(l.EarlyLossRate, "0"), Num(l.winSeconds, "0.0"), Num(l.lossSeconds, "0.0"), Num(l.medianCoins, "0"),
                l.unfinished.ToString(CultureInfo.InvariantCulture), l.failed.ToString(CultureInfo.InvariantCulture),
            ]);
        var width = new int[head.Length];
        foreach (var r in rows)
            for (int i = 0; i < r.Length; i++) width[i] = Math.Max(width[i], r[i].Length);
        var sb = new StringBuilder();
        for (int ri = 0; ri < rows.Count; ri++)
        {
            sb.Append('|');
            for (int i = 0; i < head.Length; i++) sb.Append(' ').Append(rows[ri][i].PadLeft(width[i])).Append(" |");
            sb.Append('\n');
            if (ri == 0)
            {
                sb.Append('|');
                for (int i = 0; i < head.Length; i++) sb.Append(new string('-', width[i] + 1)).Append(":|");
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    private static string Num(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);
}
