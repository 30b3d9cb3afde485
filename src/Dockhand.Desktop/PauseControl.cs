using Dockhand.Platform;

namespace Dockhand.Desktop;

/// <summary>
/// The desktop's pause (Esc) and the window's hidden state, kept from fighting each other. Both stop
/// game time through holds of their own (<see cref="World.HoldTime"/>), so neither overwrites the
/// game's time scale: hiding while paused and showing again leaves the game paused, a pause cannot
/// be lifted while the window is hidden, and pausing, hiding, showing and unpausing ends at the time
/// scale the game itself set. The hidden state reaches the game through the screen
/// (<see cref="Platform.Input.ScreenInfo.SetHidden"/>), which the social-network layer passes on.
/// </summary>
public sealed class PauseControl
{
    private readonly World world;
    private bool everFocused;

    public PauseControl(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
    }

    public bool IsPaused { get; private set; }

    /// <summary>Esc: pauses, or lifts the pause, except while the window is hidden.</summary>
    public void Toggle()
    {
        if (!IsPaused)
        {
            IsPaused = true;
            world.HoldTime(this);
        }
        else if (!world.Screen.IsHidden)
        {
            IsPaused = false;
            world.ReleaseTime(this);
        }
    }

    /// <summary>Pauses or lifts the pause outright: a replay setting the state its recording had.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        if (paused) world.HoldTime(this);
        else world.ReleaseTime(this);
    }

    /// <summary>
    /// The window's state this frame. Hidden = minimised, or out of focus after having had it (a
    /// window that never got focus, as under a bare virtual display, is not "hidden").
    /// </summary>
    public void UpdateWindow(bool focused, bool minimised)
    {
        everFocused |= focused;
        world.Screen.SetHidden(minimised || (everFocused && !focused));
    }
}
