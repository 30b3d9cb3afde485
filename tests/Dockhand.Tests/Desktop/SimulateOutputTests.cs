/*
 * Runs the shipped warehouse through the simulator and checks its item books and its printed
 * summary. The first test works on a Simulation directly and compares the totals by place with an
 * independent tally of the world; the second runs the whole command into string writers, once for
 * each output style.
 */
using Dockhand.Core;
using Dockhand.Desktop;
using Dockhand.Sim;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// What <c>dockhand simulate</c> prints: tables on a terminal, plain lines without control codes
/// when redirected, and item books by place that account for every item.
/// </summary>
public class SimulateOutputTests
{
    private static Simulation Run(double minutes)
    {
        var errors = new StringWriter();
        var sim = Simulation.Start(Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json"), 1, errors);
        // A null simulation means the start failed, and the collected error text becomes the
        // assertion message. Likewise a run that returns false reports its violation.
        Assert.True(sim != null, errors.ToString());
        Assert.True(sim.Run(minutes), sim.Violation?.ToString());
        return sim;
    }

    [Fact]
    public void Every_item_is_booked_at_the_place_it_was_made_and_the_place_it_left_play()
    {
        // The run must be long enough for the belt to have pressed something, because an empty
        // belt book fails below.
        var sim = Run(3);
        var tally = ItemTally.Of(sim.World);
        var places = sim.ItemsByPlace();
        int made = 0, ended = 0;
        foreach (var kind in Enum.GetValues<ItemTypes>())
        {
            made += tally.Made(kind);
            ended += tally.Ended(kind);
        }
        Assert.Equal((made, ended), (places.Sum(p => p.Made), places.Sum(p => p.Ended)));
        // Each place may have only one row; a split row would keep the totals right and still be
        // wrong.
        Assert.Equal(places.Count, places.Select(p => p.Place).Distinct().Count());
        // The belt's press makes one outgoing box for each good it takes, so the belt books both.
        var belt = Assert.Single(places, p => p.Place == "belt");
        Assert.True(belt.Made > 0 && belt.Made == belt.Ended, belt.ToString());
        // The goods pressed were brought by the table's customers.
        Assert.True(Assert.Single(places, p => p.Place == "customers").Made >= belt.Ended);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_summary_is_tables_on_a_terminal_and_plain_lines_without_control_codes_otherwise(bool terminal)
    {
        var o = Options.Parse(["simulate", "--minutes", "1", "--speed-report"], out _);
        var output = new StringWriter();
        var errors = new StringWriter();
        // Both cases write to a StringWriter, so this flag alone chooses the layout.
        Assert.Equal(0, SimulateCommand.Run(o, output, errors, progressLine: terminal));
        Assert.Equal("", errors.ToString());
        string text = output.ToString();
        Assert.Contains("padTable", text, StringComparison.Ordinal);
        Assert.Contains("x real time", text, StringComparison.Ordinal);
        if (terminal)
        {
            foreach (var title in new[] { "pads bought", "money", "items by kind", "items by place", "stations", "autopilot" })
                Assert.Contains(title, text, StringComparison.Ordinal);
            Assert.Contains("│ belt ", text, StringComparison.Ordinal);
        }
        else
        {
            // U+001B is the escape character that begins terminal control sequences.
            Assert.DoesNotContain('\u001b', text);
            Assert.DoesNotContain('│', text);
            Assert.Contains("items by place:", text, StringComparison.Ordinal);
            // Line endings are unified so that the search for an indented row at the start of a
            // line also works where lines end in CR LF.
            Assert.Contains("\n  belt ", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }
    }
}
