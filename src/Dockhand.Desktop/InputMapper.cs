using System.Numerics;
using Dockhand.Platform.Input;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// Reads the devices once per frame and hands them to the game: the left mouse button and the
/// pointer position, one direction from WASD / the arrow keys and the first gamepad's left stick
/// (+Y up; the stick's own Y axis points down), and the action button: the R key (the forklift's
/// gear) or a gamepad's left face button.
/// </summary>
public sealed class InputMapper
{
    public const float StickDeadZone = 0.15f;

    private bool tapped;

    /// <summary>The action key went down this frame (it may already be up again: a quick tap).</summary>
    public void ActionTapped() => tapped = true;

    /// <summary>Reads the devices into <paramref name="frame"/>; <paramref name="input"/> is last frame's state.</summary>
    public void Read(InputState input, ref Replay.ReplayFrame frame)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pointer = Raylib.GetMousePosition();
        // A tap that went down and up within one frame counts as one frame held, so the game sees
        // its press. Right after a held frame it waits a frame, so that two taps stay two presses.
        bool action = Action();
        if (tapped && (action || !input.ActionHeld))
        {
            action = true;
            tapped = false;
        }
        frame.PointerHeld = held;
        frame.Pointer = pointer;
        frame.Direction = Direction();
        frame.Action = action;
    }

    /// <summary>The action button: R, or a gamepad's left face button (X on most pads).</summary>
    public static bool Action()
    {
        if (Raylib.IsKeyDown(KeyboardKey.R) || Raylib.IsKeyPressed(KeyboardKey.R)) return true;
        for (int pad = 0; pad < 4; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft)) return true;
        return false;
    }

    public static Vector2 Direction()
    {
        float x = 0, y = 0;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) x += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) x -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) y -= 1;
        var keys = new Vector2(x, y);
        if (keys.LengthSquared() > 1f) keys = Vector2.Normalize(keys);

        var stick = Vector2.Zero;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            stick = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (stick != Vector2.Zero) break;
        }

        var total = keys + stick;
        return total.LengthSquared() > 1f ? Vector2.Normalize(total) : total;
    }

    /// <summary>A stick reading with a radial dead zone, rescaled so the edge of the dead zone reads 0 and flipped to +Y up.</summary>
    public static Vector2 Stick(float rawX, float rawY)
    {
        var v = new Vector2(rawX, -rawY);
        float len = v.Length();
        if (len <= StickDeadZone || float.IsNaN(len)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }
}
