using Dockhand.App;
using Dockhand.Desktop;
using Dockhand.Platform;

namespace Dockhand.Tests.Desktop;

/// <summary>Esc's pause and the window's hiding, which both stop game time, must never undo each other.</summary>
public class PauseControlTests
{
    /// <summary>
    /// Plays <paramref name="steps"/> on a game running at the follow camera's 0.8, a second of real
    /// time after each: P = Esc, H = the window loses focus, S = it gets focus back, M = minimised.
    /// </summary>
    [Theory]
    [InlineData("H S", false, 0.8)]
    [InlineData("M S", false, 0.8)]
    [InlineData("P H S", true, 0.0)]          // shown again, the game stays paused
    [InlineData("P H S P", false, 0.8)]       // and unpaused, it runs at its own scale
    [InlineData("P H P", true, 0.0)]          // no unpausing while hidden
    [InlineData("P H P S", true, 0.0)]
    [InlineData("H P S P", false, 0.8)]
    [InlineData("P P", false, 0.8)]
    public void Pause_and_hiding_end_at_the_games_own_time_scale(string steps, bool paused, double lastSecond)
    {
        var world = new World();
        world.CreateObject("start-up").AddComponent<FBScript>();
        world.TimeScale = 0.8f;
        var control = new PauseControl(world);
        control.UpdateWindow(focused: true, minimised: false);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "P": control.Toggle(); break;
                case "H": control.UpdateWindow(focused: false, minimised: false); break;
                case "S": control.UpdateWindow(focused: true, minimised: false); break;
                case "M": control.UpdateWindow(focused: false, minimised: true); break;
            }
            world.RunFor(1f);
        }
        double before = world.GameTime;
        world.RunFor(1f);
        Assert.Equal(paused, control.IsPaused);
        Assert.Equal(lastSecond, world.GameTime - before, 3);
        Assert.Equal(0.8f, world.TimeScale);
    }

    [Fact]
    public void A_window_that_never_had_focus_is_not_hidden_but_a_minimised_one_is()
    {
        var world = new World();
        var control = new PauseControl(world);
        control.UpdateWindow(focused: false, minimised: false);
        Assert.False(world.Screen.IsHidden);
        control.UpdateWindow(focused: false, minimised: true);
        Assert.True(world.Screen.IsHidden);
    }
}
