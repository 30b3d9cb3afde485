using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Input;

/// <summary>
/// The on-screen joystick of the dynamic kind: it appears where the primary pointer goes down and
/// reads the drag from there; keys and a gamepad stick drive it the same way. Axes run from -1 to
/// 1 (+vertical is up the screen); deflections shorter than the dead zone read as zero.
/// </summary>
public sealed class Joystick : Component
{
    [SettingRange(0, 1)] public float deadZone = 0.1f;
    /// <summary>Drag distance of full deflection, in reference pixels.</summary>
    [SettingRange(1, SceneFiles.LevelLimits.MaxMagnitude)] public float radius = 110f;

    private long computedFrame = -1;
    private Vector2 direction;
    private Vector2 origin;
    private bool dragging;

    public float DeadZone => deadZone;
    public float Horizontal { get { Refresh(); return direction.X; } }
    public float Vertical { get { Refresh(); return direction.Y; } }
    public Vector2 Direction { get { Refresh(); return direction; } }

    /// <summary>The drag is shown on screen: where it started and how far the handle is.</summary>
    public bool IsDragging { get { Refresh(); return dragging; } }
    public Vector2 Origin { get { Refresh(); return origin; } }

    private void Refresh()
    {
        var world = World;
        if (world == null || computedFrame == world.FrameCount) return;
        computedFrame = world.FrameCount;
        var input = world.Input;
        Vector2 raw;
        if (input.MouseHeld)
        {
            if (input.MousePressed || !dragging) origin = input.PointerPosition;
            dragging = true;
            var d = (input.PointerPosition - origin) / (radius * world.Screen.UiScale);
            raw = new Vector2(d.X, -d.Y);
        }
        else
        {
            dragging = false;
            raw = input.Directional;
        }
        if (raw.LengthSquared() > 1f) raw = Vector2.Normalize(raw);
        direction = raw.Length() < deadZone ? Vector2.Zero : raw;
    }

    /// <summary>Reads the pointer every frame, so a drag starts where the press was even in a frame nobody looked at the stick.</summary>
    protected internal override void OnFrame() => Refresh();

    protected internal override void OnDisabled() { dragging = false; direction = Vector2.Zero; }
}
