using Dockhand.Sim;
using ScottPlot;

namespace Dockhand.Desktop;

/// <summary>The simulator's plots: the balance over game time with each purchase marked, and the items each station holds.</summary>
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
        money.Title("Balance");
        money.XLabel("game minute");
        money.YLabel("$");
        var line = money.Add.Scatter(minutes, balance);
        line.MarkerSize = 0;
        line.LegendText = "balance";
        foreach (var u in sim.Unlocks)
        {
            var mark = money.Add.VerticalLine(u.Minute);
            mark.LineWidth = 1;
            mark.LinePattern = LinePattern.Dashed;
            mark.Text = u.Pad;
            mark.LabelFontSize = 9;
            mark.LabelRotation = -90;
            mark.LabelOppositeAxis = true;
        }
        money.SavePng(Path.Combine(dir, "balance.png"), 1200, 600);

        var stations = new Plot();
        stations.Title("Items per station");
        stations.XLabel("game minute");
        stations.YLabel("items");
        for (int s = 0; s < sim.Stations.Count; s++)
        {
            var ys = new double[samples.Count];
            for (int i = 0; i < samples.Count; i++) ys[i] = samples[i].StationItems[s];
            var l = stations.Add.Scatter(minutes, ys);
            l.MarkerSize = 0;
            l.LegendText = sim.Stations[s].Name;
        }
        stations.ShowLegend(Alignment.UpperLeft);
        stations.SavePng(Path.Combine(dir, "stations.png"), 1200, 600);
    }
}
