using Dockhand.Platform;

namespace Dockhand.Desktop.Replay;

/// <summary>
/// Hands one frame's input to the world and steps it: the window's loop and a replay both go
/// through here, so a recording holds exactly what the world was given. A live frame's load pace
/// is whatever real time allowed and is written down; a replayed frame's is the one written.
/// </summary>
public sealed class FrameDriver
{
    private readonly World world;
    private readonly PauseControl pause;
    private readonly ReplayWriter recording;

    public FrameDriver(World world, PauseControl pause, ReplayWriter recording = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.pause = pause ?? throw new ArgumentNullException(nameof(pause));
        this.recording = recording;
    }

    /// <summary>Steps a frame live; <paramref name="frame"/>'s load units are filled in from what the world did.</summary>
    public void Step(ref ReplayFrame frame) => Run(ref frame, replaying: false);

    /// <summary>Steps a recorded frame, loading exactly as many units as it did.</summary>
    public void Replay(ReplayFrame frame) => Run(ref frame, replaying: true);

    private void Run(ref ReplayFrame frame, bool replaying)
    {
        pause.SetPaused(frame.Paused);
        world.Screen.SetHidden(frame.Hidden);
        world.Screen.Width = frame.Width;
        world.Screen.Height = frame.Height;
        world.Input.Update(frame.PointerHeld, frame.Pointer, frame.Direction, frame.Action);
        if (replaying) world.Scenes.NextFrameLoadUnits = frame.LoadUnits;
        world.Step(frame.Delta);
        frame.LoadUnits = world.Scenes.LastFrameLoadUnits;
        world.Preferences.DrainLog();
        recording?.Write(frame);
    }
}
