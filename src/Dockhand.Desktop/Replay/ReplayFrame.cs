using System.Numerics;

namespace Dockhand.Desktop.Replay;

/// <summary>
/// Everything the host hands the world in one frame: the real delta it steps, the devices' input,
/// the screen's size, the window's hidden state and the pause, and how many units of a background
/// level load the frame did (which depends on real time, so a replay repeats it instead).
/// </summary>
public struct ReplayFrame
{
    public float Delta;
    public bool PointerHeld;
    public Vector2 Pointer;
    public Vector2 Direction;
    public bool Action;
    public int Width;
    public int Height;
    public bool Hidden;
    public bool Paused;
    public int LoadUnits;
}
