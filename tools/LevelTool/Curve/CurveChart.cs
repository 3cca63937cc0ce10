/*
 * Draws level statistics into one PNG, with win rates as bars on the left axis and median seconds
 * as two lines on the right one. The statistics are first copied into parallel arrays, which feed
 * the plots and then the axis limits. Levels must come in ascending order, as CurveCommand passes
 * them, because the first and last set the horizontal range.
 */
using ScottPlot;

namespace Clobbix.LevelTool.Curve;

/// <summary>The difficulty curve as a picture: win rate per level as bars, median seconds of play as lines.</summary>
public static class CurveChart
{
    public const int WIDTH = 1400, HEIGHT = 700;

    public static void Save(IReadOnlyList<LevelStats> levels, int seeds, string path)
    {
        var plot = new Plot();
        int n = levels.Count;
        // The axis limits below read x[0] and x[n - 1], which an empty list does not have.
        if (n == 0) throw new ArgumentException("No level to draw.", nameof(levels));
        var x = new double[n];
        var rate = new double[n];
        var win = new double[n];
        var loss = new double[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = levels[i].level;
            // WinRate is NaN when no match of the level was played; the bar then gets height 0,
            // the same as a level never won.
            rate[i] = double.IsNaN(levels[i].WinRate) ? 0 : levels[i].WinRate;
            win[i] = levels[i].winSeconds;
            loss[i] = levels[i].lossSeconds;
        }

        var bars = plot.Add.Bars(x, rate);
        bars.Color = Color.FromHex("#7FB3E6");
        bars.LegendText = "win rate (%)";
        foreach (var b in bars.Bars) b.LineWidth = 0;

        var wins = plot.Add.Scatter(x, win);
        wins.Color = Color.FromHex("#2E8B57");
        wins.LineWidth = 2;
        wins.MarkerSize = 5;
        wins.LegendText = "median seconds, won";
        wins.Axes.YAxis = plot.Axes.Right;

        var losses = plot.Add.Scatter(x, loss);
        losses.Color = Color.FromHex("#D2691E");
        losses.LineWidth = 2;
        losses.MarkerSize = 5;
        losses.LinePattern = LinePattern.Dashed;
        losses.LegendText = "median seconds, lost";
        losses.Axes.YAxis = plot.Axes.Right;

        plot.Title($"Difficulty curve: {n} levels, {seeds} autoplayed matches each");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.Right.Label.Text = "median seconds of play";
        // Ends a little above 100 so that a full bar does not touch the top edge.
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        // Starting at 10 keeps a usable scale when no level has a median: the axis then ends at
        // 13.5. With a longest median of 40 it ends at 54. NaN is skipped because Math.Max would
        // return it and spoil the limit.
        double top = 10;
        for (int i = 0; i < n; i++)
        {
            if (!double.IsNaN(win[i])) top = Math.Max(top, win[i]);
            if (!double.IsNaN(loss[i])) top = Math.Max(top, loss[i]);
        }
        // Headroom keeps the lines clear of the legend in the top right corner.
        plot.Axes.SetLimitsY(0, top * 1.35, plot.Axes.Right);
        plot.Axes.SetLimitsX(x[0] - 0.6, x[n - 1] + 0.6);
        // Levels 1 to 31 span 30 and get a tick each; 1 to 32 span 31 and get one every 5.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(x[n - 1] - x[0] > 30 ? 5 : 1);
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = Alignment.UpperRight;

        // The full path is taken first so that a bare file name also yields a folder, the current
        // one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        plot.SavePng(path, WIDTH, HEIGHT);
    }
}
