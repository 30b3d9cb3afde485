using Raylib_cs;

namespace Dockhand.Desktop.Menu;

/// <summary>
/// Hands the devices to the <see cref="PauseMenu"/>: the keyboard's presses (from the window's
/// queue of presses, <see cref="OnKey"/>), and once a frame the mouse and the gamepads (Start opens
/// and goes back, the D-pad or the left stick chooses, A selects, B goes back).
/// </summary>
public sealed class MenuDevices
{
    private const float StickOn = 0.6f, StickOff = 0.3f;
    private int stickX, stickY;   // -1, 0, 1: the way the stick was last pushed past StickOn

    /// <summary>The menu's meaning of a keyboard key, or null for a key that is not the menu's.</summary>
    public static MenuKey? FromKeyboard(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => MenuKey.Pause,
        KeyboardKey.Up or KeyboardKey.W => MenuKey.Up,
        KeyboardKey.Down or KeyboardKey.S => MenuKey.Down,
        KeyboardKey.Left or KeyboardKey.A => MenuKey.Left,
        KeyboardKey.Right or KeyboardKey.D => MenuKey.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => MenuKey.Accept,
        KeyboardKey.Backspace => MenuKey.Back,
        _ => null,
    };

    /// <summary>The menu's meaning of a gamepad button, or null.</summary>
    public static MenuKey? FromGamepad(GamepadButton button) => button switch
    {
        GamepadButton.MiddleRight => MenuKey.Pause,          // Start
        GamepadButton.LeftFaceUp => MenuKey.Up,
        GamepadButton.LeftFaceDown => MenuKey.Down,
        GamepadButton.LeftFaceLeft => MenuKey.Left,
        GamepadButton.LeftFaceRight => MenuKey.Right,
        GamepadButton.RightFaceDown => MenuKey.Accept,       // A
        GamepadButton.RightFaceRight => MenuKey.Back,        // B
        _ => null,
    };

    /// <summary>
    /// A key from the window's queue of presses; true when it was the menu's. While the menu is open
    /// every key is, but the function keys (full screen, frame rate), so none reaches the game.
    /// </summary>
    public static bool OnKey(PauseMenu menu, int key)
    {
        var k = (KeyboardKey)key;
        if (FromKeyboard(k) is { } menuKey && menu.Press(menuKey)) return true;
        return menu.IsOpen && !(k >= KeyboardKey.F1 && k <= KeyboardKey.F12);
    }

    /// <summary>Reads the mouse and the gamepads into the menu; once a frame, before the world's input is read.</summary>
    public void Update(PauseMenu menu, int width, int height)
    {
        menu.Pointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), width, height);
        float x = 0, y = 0;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
                if (Raylib.IsGamepadButtonPressed(pad, b) && FromGamepad(b) is { } key) menu.Press(key);
            float px = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), py = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (MathF.Abs(px) > MathF.Abs(x)) x = px;
            if (MathF.Abs(py) > MathF.Abs(y)) y = py;
        }
        if (!menu.IsOpen)
        {
            // A stick held while walking does not step the menu when it opens: it must come back first.
            stickX = MathF.Abs(x) > StickOn ? MathF.Sign(x) : 0;
            stickY = MathF.Abs(y) > StickOn ? MathF.Sign(y) : 0;
            return;
        }
        // The stick chooses as the D-pad does: one step each time it is pushed out past the edge.
        int dy = Edge(ref stickY, y), dx = Edge(ref stickX, x);
        if (dy != 0) menu.Press(dy < 0 ? MenuKey.Up : MenuKey.Down);
        if (dx != 0) menu.Press(dx < 0 ? MenuKey.Left : MenuKey.Right);
    }

    /// <summary>The way the axis was just pushed past the edge (-1, 1), or 0.</summary>
    public static int Edge(ref int state, float axis)
    {
        if (float.IsNaN(axis)) axis = 0;
        if (state != 0 && MathF.Abs(axis) < StickOff) state = 0;
        if (state == 0 && MathF.Abs(axis) > StickOn)
        {
            state = axis > 0 ? 1 : -1;
            return state;
        }
        return 0;
    }
}
