using Dockhand.Sim;
using ScottPlot;

namespace Dockhand.Desktop;

/// <summary>
/// The simulator's plots: the balance over game time with each purchase marked, and the items each
/// station holds: a panel a station, each game minute drawn as its mean with the band from its
/// fewest to its most items (the raw samples swing too fast to read over hours).
/// </summary>
public static class SimulationPlots
{
    public static void Write(Simulation sim, string dir)
    {
        var samples = sim.Samples;
        var minutes = new double[samples.Count];
        var balance = new double[samples.Count];
        for (int i = 0; i < samples.Count; i++)
        {
            minutes[i] = samples[i].Minute;
            balance[i] = samples[i].Balance;
        }

        var money = new Plot();
        money.Title("Balance (each purchase marked)");
        money.XLabel("game minute");
        money.YLabel("$");
        var line = money.Add.Scatter(minutes, balance);
        line.MarkerSize = 0;
        line.LegendText = "balance";
        // Each purchase: a dashed line at its minute, named just above the balance it was paid from.
        foreach (var u in sim.Unlocks)
        {
            var mark = money.Add.VerticalLine(u.Minute);
            mark.LineWidth = 1;
            mark.LinePattern = LinePattern.Dashed;
            var label = money.Add.Text(u.Pad.Replace(" level ", " lvl "), u.Minute, BalanceBefore(minutes, balance, u.Minute));
            label.LabelRotation = -90;
            label.LabelAlignment = Alignment.MiddleLeft;
            label.LabelFontColor = mark.Color;
            label.OffsetY = -6;
            label.LabelBackgroundColor = Colors.White.WithAlpha(0.85);
            label.LabelFontSize = 11;
        }
        money.SavePng(Path.Combine(dir, "balance.png"), 1200, 650);

        WriteStations(sim, Path.Combine(dir, "stations.png"));
    }

    private static void WriteStations(Simulation sim, string path)
    {
        var samples = sim.Samples;
        int minutes = samples.Count == 0 ? 0 : (int)Math.Ceiling(samples[^1].Minute);
        // A station that never held an item (the counter hands goods straight on) gets no panel.
        var shown = new List<int>();
        for (int s = 0; s < sim.Stations.Count; s++)
            if (samples.Exists(x => x.StationItems[s] > 0)) shown.Add(s);
        var multiplot = new Multiplot();
        int n = shown.Count;
        multiplot.AddPlots(Math.Max(1, n));
        var palette = new ScottPlot.Palettes.Category10();
        for (int i = 0; i < n; i++)
        {
            int s = shown[i];
            var plot = multiplot.GetPlot(i);
            var (xs, mean, low, high) = PerMinute(samples, s, minutes);
            var color = palette.GetColor(s);
            if (xs.Length > 0)
            {
                var band = plot.Add.FillY(xs, low, high);
                band.FillColor = color.WithAlpha(0.25);
                band.LineWidth = 0;
                var line = plot.Add.Scatter(xs, mean);
                line.MarkerSize = 0;
                line.LineWidth = 2;
                line.Color = color;
            }
            plot.Title(sim.Stations[s].Name, size: 13);
            plot.YLabel("items");
            plot.Axes.SetLimitsX(0, Math.Max(1, minutes));
            plot.Axes.SetLimitsY(0, Math.Max(1, Max(high)) * 1.1);
            if (i == n - 1) plot.XLabel("game minute (line: mean of the minute; band: fewest to most)");
        }
        multiplot.SavePng(path, 1200, Math.Max(400, 170 * n));
    }

    private static (double[] xs, double[] mean, double[] low, double[] high) PerMinute(List<Simulation.Sample> samples, int station, int minutes)
    {
        var sum = new double[minutes];
        var count = new int[minutes];
        var low = new double[minutes];
        var high = new double[minutes];
        Array.Fill(low, double.MaxValue);
        foreach (var sample in samples)
        {
            int m = Math.Clamp((int)sample.Minute, 0, Math.Max(0, minutes - 1));
            if (minutes == 0) break;
            double v = sample.StationItems[station];
            sum[m] += v;
            count[m]++;
            low[m] = Math.Min(low[m], v);
            high[m] = Math.Max(high[m], v);
        }
        var xs = new List<double>();
        var mean = new List<double>();
        var lo = new List<double>();
        var hi = new List<double>();
        for (int m = 0; m < minutes; m++)
        {
            if (count[m] == 0) continue;
            xs.Add(m + 0.5);
            mean.Add(sum[m] / count[m]);
            lo.Add(low[m]);
            hi.Add(high[m]);
        }
        return (xs.ToArray(), mean.ToArray(), lo.ToArray(), hi.ToArray());
    }

    /// <summary>The highest balance in the half minute before <paramref name="minute"/>: the money a purchase was paid from.</summary>
    private static double BalanceBefore(double[] minutes, double[] balance, double minute)
    {
        double best = 0;
        for (int i = 0; i < minutes.Length && minutes[i] <= minute; i++)
            if (minutes[i] >= minute - 0.5) best = Math.Max(best, balance[i]);
        return best;
    }

    private static double Max(double[] values)
    {
        double m = 0;
        foreach (var v in values) m = Math.Max(m, v);
        return m;
    }
}
