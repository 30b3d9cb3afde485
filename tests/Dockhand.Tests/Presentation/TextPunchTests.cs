/*
 * Checks how a money label and an icon tied to it swell when the shown text changes, and how they
 * return to their sizes. Each test builds its own small world through Make, writes to the label,
 * steps frame by frame and reads the sizes or the punch's Amount. The expected numbers all derive
 * from the resting sizes set in Make: 200 by 80 for the label, 70 by 70 for the icon and 50 for
 * the font.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

public class TextPunchTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The icon is a separate object, not a child of the label, so it can only swell through
    /// alsoPunch. The world is stepped once before returning, so tests write to a label that has
    /// already run a frame with its starting text.
    /// </summary>
    private static (World world, ScreenText label, ScreenRect rect, ScreenRect icon, TextPunch punch) Make(string text = "75$")
    {
        var world = new World(1);
        var iconObject = new SceneObject("icon");
        var icon = iconObject.AddComponent<ScreenRect>();
        icon.size = new Vector2(70, 70);
        world.Add(iconObject);
        var o = new SceneObject("money");
        var rect = o.AddComponent<ScreenRect>();
        rect.size = new Vector2(200, 80);
        var label = o.AddComponent<ScreenText>();
        label.text = text;
        label.fontSize = 50;
        var punch = o.AddComponent<TextPunch>();
        punch.alsoPunch = new[] { icon };
        world.Add(o);
        world.Step(Frame);
        return (world, label, rect, icon, punch);
    }

    [Fact]
    public void A_changed_text_swells_the_label_and_its_icon_and_settles_back_to_their_sizes()
    {
        var (world, label, rect, icon, punch) = Make();
        world.Run(10, Frame);
        Assert.Equal(new Vector2(200, 80), rect.size);        // an unchanged text stays still

        label.Text = "74$";
        // Peaks are kept as ratios to the resting sizes, so label, icon and font can be compared
        // directly: a width of 250 over 200 gives 1.25.
        float peak = 0, peakIcon = 0, peakFont = 0;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Frame);
            peak = MathF.Max(peak, rect.size.X / 200f);
            peakIcon = MathF.Max(peakIcon, icon.size.X / 70f);
            peakFont = MathF.Max(peakFont, label.fontSize / 50f);
        }
        // Frames sample the swell and may miss its very top, hence the lower bound of 1.2; the
        // 1e-4 only allows for float rounding.
        Assert.InRange(peak, 1.2f, 1.25f + 1e-4f);
        Assert.Equal(peak, peakIcon, 3);
        Assert.Equal(peak, peakFont, 3);
        // Exact equality, so a punch may not leave any drift that would add up over many changes.
        Assert.Equal(new Vector2(200, 80), rect.size);        // back after the punch
        Assert.Equal(new Vector2(70, 70), icon.size);
        Assert.Equal(50f, label.fontSize);
        Assert.Equal(0f, punch.Amount);
    }

    [Fact]
    public void The_same_text_written_again_does_not_punch()
    {
        var (world, label, rect, _, _) = Make();
        label.Text = new string("75$".ToCharArray());          // equal, not the same string
        world.Run(5, Frame);
        Assert.Equal(new Vector2(200, 80), rect.size);
    }

    public enum Write { SameAmountAsText, SameAmountAgain, OtherAmount, TextAfterAmount }

    [Theory]
    [InlineData(Write.SameAmountAsText, false)]
    [InlineData(Write.SameAmountAgain, false)]
    [InlineData(Write.OtherAmount, true)]
    [InlineData(Write.TextAfterAmount, true)]
    public void Amounts_written_into_the_label_punch_only_when_what_it_shows_changes(Write write, bool punches)
    {
        var (world, label, rect, _, _) = Make();
        if (write is Write.SameAmountAgain or Write.OtherAmount or Write.TextAfterAmount)
        {
            // Going from "75$" to 40 is itself a change and punches, so half a second passes
            // before the write under test.
            label.SetAmount(40, "$");
            world.Run(30, Frame);                               // that punch is over
        }
        switch (write)
        {
            // The label already reads "75$", so an amount that produces the same characters counts
            // as no change.
            case Write.SameAmountAsText: label.SetAmount(75, "$"); break;
            case Write.SameAmountAgain: label.SetAmount(40, "$"); break;
            case Write.OtherAmount: label.SetAmount(39, "$"); break;
            case Write.TextAfterAmount: label.Text = "MAX"; break;
        }
        // Four frames are long enough for a swell to show and too short for it to have settled.
        world.Run(4, Frame);
        Assert.Equal(punches, rect.size.X > 200f);
    }

    [Fact]
    public void Changes_faster_than_a_punch_hold_the_label_up_instead_of_restarting_it()
    {
        // A balance that runs down a unit every few frames while a pad is paid.
        var (world, label, _, _, punch) = Make();
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            // A new text every 3 frames, or 0.05 s: i = 3 writes "74$" and i = 117 writes "36$".
            // At i = 0 the text equals the starting one.
            if (i % 3 == 0) label.Text = (75 - i / 3) + "$";
            world.Step(Frame);
            // The first 21 frames are left out, because Amount is still climbing from zero there
            // and would spoil the minimum.
            if (i > 20) lowest = MathF.Min(lowest, punch.Amount);
        }
        Assert.True(lowest > 0.8f, $"the label sagged to {lowest} of its punch between changes");
    }

    [Fact]
    public void A_label_hidden_mid_punch_comes_back_at_its_own_size()
    {
        var (world, label, rect, _, _) = Make();
        label.Text = "74$";
        world.Run(4, Frame);
        Assert.True(rect.size.X > 200f);
        label.SceneObject.SetActive(false);
        // No step lies between hiding and this check, so the size must be restored by the hiding
        // itself.
        Assert.Equal(new Vector2(200, 80), rect.size);
        label.SceneObject.SetActive(true);
        world.Run(2, Frame);
        Assert.Equal(new Vector2(200, 80), rect.size);
    }
}
