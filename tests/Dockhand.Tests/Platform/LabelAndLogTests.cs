/*
 * Checks the text of amount labels and queue numbers, and the order and contents of the debug
 * log's bounded list of lines. Three tests also measure garbage: they make one call first, read
 * the thread's allocation counter, repeat the call many times and demand a difference of zero. The
 * counter covers only the current thread, so the measured work has to stay on it, and nothing else
 * that allocates may come between the two readings.
 */
using Dockhand.Core;
using Dockhand.Platform.Logging;
using Dockhand.Platform.UI;

namespace Dockhand.Tests.Platform;

/// <summary>Screen labels that show amounts, and the debug log's kept lines: both written to all game long.</summary>
[Collection(AllocationMeasurements.Name)]
public class LabelAndLogTests
{
    [Theory]
    [InlineData(75, "$", "75$")]
    [InlineData(0, "$", "0$")]
    [InlineData(-12, "$", "-12$")]
    [InlineData(int.MinValue, "$", "-2147483648$")]
    [InlineData(131072, "", "131072")]
    [InlineData(7, null, "7")]
    public void An_amount_shows_its_invariant_digits_and_suffix(int value, string suffix, string shown)
    {
        // Starting from an old text shows that SetAmount replaces it: the text field ends up null,
        // while Text and Shown both give the amount.
        var label = new ScreenText { Text = "old" };
        label.SetAmount(value, suffix);
        Assert.Equal(shown, label.Shown.ToString());
        Assert.Equal(shown, label.Text);
        Assert.Null(label.text);
    }

    [Fact]
    public void A_text_set_after_an_amount_is_shown_again_and_a_long_suffix_is_cut()
    {
        var label = new ScreenText();
        label.SetAmount(5, "$");
        label.Text = "MAX";
        Assert.Equal("MAX", label.Shown.ToString());
        label.text = "set directly";                           // as a level file or an old caller does
        Assert.Equal("set directly", label.Text);
        label.SetAmount(123, new string('x', 100));
        // The shown text is capped at 32 characters, so three digits leave room for 29 of the 100
        // x's.
        Assert.Equal(32, label.Shown.Length);
        Assert.StartsWith("123xxx", label.Text);
    }

    [Fact]
    public void Writing_amounts_all_game_long_makes_no_strings()
    {
        var label = new ScreenText();
        // One call before the first reading keeps whatever the label sets up on first use out of
        // the measurement.
        label.SetAmount(0, "$");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200_000; i++) label.SetAmount(i, "$");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("199999$", label.Shown.ToString());
    }

    [Fact]
    public void A_queue_label_shows_three_digits_at_least_and_calling_past_999_makes_no_strings()
    {
        var label = new WorldText();
        foreach (var (number, shown) in new[] { (0, "000"), (7, "007"), (999, "999"), (1000, "1000"), (123456, "123456") })
        {
            // Numbers are padded with zeros to three digits and simply grow beyond that: 7 gives
            // 007, 1000 stays 1000.
            QueueNumbers.Show(label, number);
            Assert.Equal(shown, label.Text);
        }
        // The warm-up uses a number past 999, so the path for longer numbers has also run once
        // before the counter is read.
        QueueNumbers.Show(label, 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 100_000; i++) QueueNumbers.Show(label, i);   // a long game's line
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99999", label.Shown.ToString());
    }

    [Fact]
    public void The_log_keeps_its_most_recent_lines_in_order_and_allocates_nothing_once_it_holds_any()
    {
        var log = new DebugLog(capacity: 5);
        string[] lines = Enumerable.Range(0, 12).Select(i => "line " + i).ToArray();
        // The first line is written outside the measurement, since the log may allocate until it
        // holds one.
        log.Info(lines[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < lines.Length; i++) log.Write(i % 4 == 0 ? LogLevel.Error : LogLevel.Info, lines[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(lines[7..], log.Entries.Select(e => e.Message));
        Assert.Equal(lines[7], log.Entries[0].Message);
        Assert.Equal(lines[11], log.Entries[^1].Message);
        // Five entries have indexes 0 to 4; an index one past the end must throw and not reach a
        // dropped line.
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Entries[5]);
        Assert.Equal(1, log.Count(LogLevel.Error, "line 8"));
        Assert.Equal(0, log.Count(LogLevel.Info, "line 8"));
        Assert.Equal(0, log.Count(LogLevel.Info, "line 2"));   // dropped

        log.Clear();
        Assert.Empty(log.Entries);
        // Writing after Clear shows that the log starts over with the new line alone.
        log.Info("after");
        Assert.Equal(["after"], log.Entries.Select(e => e.Message));
    }
}
