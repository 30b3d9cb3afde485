/*
 * Draws a finished run's results to the console in one top-to-bottom pass. Write builds the tables
 * in pairs, each pair set side by side, and puts the speed line first and a broken invariant last.
 * It only reads the simulation, its world and the current GameManager. Small helpers below give
 * the tables one look and turn numbers into cell text, which Spectre parses as markup, so brackets
 * in names have to be escaped.
 */
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Sim;
using Spectre.Console;
using static Dockhand.Core.Constants;

namespace Dockhand.Desktop;

/// <summary>
/// The end of <c>dockhand simulate</c> on a terminal: the run's summary drawn as tables (pads
/// bought with their minute, money, customers served, items by kind and by place, each station's
/// idle and full time, the autopilot's errands). Redirected output gets the plain lines of
/// <see cref="Simulation.WriteSummary"/> instead.
/// </summary>
public static class SimulationTables
{
    public static void Write(Simulation sim, IAnsiConsole console, double wallSeconds)
    {
        // Game seconds per real second: 3600 game seconds in 12 s gives 300x. The floor keeps a
        // zero wall time from dividing by zero.
        double speed = sim.World.GameTime / Math.Max(wallSeconds, 1e-9);
        console.MarkupLine($"[bold]{sim.Minute:F1} game minutes[/], {sim.Frames} frames in {wallSeconds:F1} s: [bold]{speed:F0}x[/] real time");

        var pads = Titled("pads bought").AddColumn(new TableColumn("minute").RightAligned()).AddColumn("pad");
        foreach (var u in sim.Unlocks) pads.AddRow($"{u.Minute:F2}", Markup.Escape(u.Pad));

        var money = Titled("money").AddColumn("").AddColumn(new TableColumn("").RightAligned()).HideHeaders();
        money.AddRow("earned", $"{sim.Invariants.MoneyCollected}");
        money.AddRow("spent", $"{sim.Invariants.MoneySpent}");
        // Comes from the static instance, not from sim, so it shows whichever manager is current
        // at this call, or 0 if there is none.
        money.AddRow("balance", $"{GameManager.instance?.GetMoney() ?? 0}");
        foreach (var (line, n) in sim.Served) money.AddRow($"served at {Markup.Escape(line)}", $"{n}");
        console.Write(new Columns(pads, money) { Expand = false });
        var left = sim.NotBought();
        if (left.Count > 0) console.MarkupLine($"not bought: {Markup.Escape(string.Join(", ", left))}");

        var tally = ItemTally.Of(sim.World);
        // This one array orders both the sink columns and the cells of each row, which keeps
        // counts under their own heading.
        var ends = Enum.GetValues<ItemEnd>();
        var kinds = Titled("items by kind").AddColumn("kind").AddColumn(Number("made")).AddColumn(Number("in play"));
        // Then how many left play at each sink.
        foreach (var how in ends) kinds.AddColumn(Number(Simulation.SinkOf(how)));
        foreach (var kind in Enum.GetValues<ItemTypes>())
        {
            var row = new List<string> { kind.ToString(), $"{tally.Made(kind)}", $"{tally.InPlay(kind)}" };
            foreach (var how in ends) row.Add(Count(tally.Ended(kind, how)));
            kinds.AddRow(row.ToArray());
        }
        var places = Titled("items by place").AddColumn("place").AddColumn(Number("made")).AddColumn(Number("ended"));
        foreach (var p in sim.ItemsByPlace()) places.AddRow(Markup.Escape(p.Place), Count(p.Made), Count(p.Ended));
        console.Write(new Columns(kinds, places) { Expand = false });

        var stations = Titled("stations").AddColumn("station").AddColumn(Number("minutes there")).AddColumn(Number("idle")).AddColumn(Number("full"));
        foreach (var s in sim.Stations)
        {
            // A station that was never present has no row, which also keeps Share from dividing by
            // zero.
            if (s.PresentSeconds <= 0) continue;
            stations.AddRow(s.Name, $"{s.PresentSeconds / 60:F1}", Share(s.IdleSeconds, s.PresentSeconds), Share(s.FullSeconds, s.PresentSeconds));
        }
        var errands = Titled("autopilot").AddColumn("errand").AddColumn(Number("minutes"));
        // The index doubles as the Leg value, so SecondsBy must stay in the enum's numeric order.
        for (int i = 0; i < sim.Pilot.SecondsBy.Length; i++)
            if (sim.Pilot.SecondsBy[i] > 0) errands.AddRow(((Autopilot.Leg)i).ToString().ToLowerInvariant(), $"{sim.Pilot.SecondsBy[i] / 60:F1}");
        console.Write(new Columns(stations, errands) { Expand = false });

        if (sim.Violation != null) console.MarkupLine($"[red]broken: {Markup.Escape(sim.Violation.ToString())}[/]");
    }

    private static Table Titled(string title) => new Table().Border(TableBorder.Rounded).Title($"[bold]{title}[/]");

    private static TableColumn Number(string header) => new TableColumn(header).RightAligned();

    /// <summary>
    /// Returns markup for zero, so the result must not be escaped.
    /// </summary>
    private static string Count(int n) => n == 0 ? "[grey]-[/]" : $"{n}";

    /// <summary>
    /// Both arguments are seconds: 90 of 600 gives "1.5 min, 15 %". The whole must be above zero.
    /// </summary>
    private static string Share(double part, double whole) => $"{part / 60:F1} min, {100 * part / whole:F0} %";
}
