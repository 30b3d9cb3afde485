namespace Dockhand.Desktop.Menu;

/// <summary>The controls page: each line a control and what it does (see <see cref="InputMapper"/> and the window's keys).</summary>
public static class ControlsText
{
    public static readonly (string control, string does)[] Lines =
    {
        ("WASD or the arrow keys", "walk; steer the forklift"),
        ("Mouse: hold and drag", "walk the way you drag"),
        ("R, or the gear button", "change the forklift's gear"),
        ("Esc, or the pause button", "this menu; back"),
        ("F11", "full screen"),
        ("F3", "frame rate"),
        ("Gamepad left stick", "walk; steer the forklift"),
        ("Gamepad X (left button)", "change the forklift's gear"),
        ("Gamepad Start", "this menu; back"),
        ("Menu: arrows, D-pad", "choose; left and right change"),
        ("Menu: Enter, gamepad A", "select"),
        ("Menu: Esc, gamepad B", "back"),
    };
}
