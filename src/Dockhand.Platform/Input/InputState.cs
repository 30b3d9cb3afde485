using System.Numerics;

namespace Dockhand.Platform.Input;

/// <summary>
/// What the host's input devices report for the current frame: the primary pointer (first touch
/// or left mouse button) in screen pixels, a direction from keys or a gamepad stick that drives
/// the on-screen joystick like a drag would, and one action button (a key) that the game gives a
/// meaning of its own, such as flipping the forklift's gear.
/// </summary>
public sealed class InputState
{
    private bool mouseHeld, mouseWasHeld, directionalWasActive;
    private bool actionHeld, actionWasHeld;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Keys or stick direction, each axis in [-1, 1], +Y up.</summary>
    public Vector2 Directional { get; private set; }

    public bool MouseHeld => mouseHeld;
    public bool MousePressed => mouseHeld && !mouseWasHeld;
    public bool DirectionalActive => Directional.LengthSquared() > 1e-6f;

    /// <summary>The primary pointer is held this frame (keys and stick count as a held pointer).</summary>
    public bool PrimaryHeld => mouseHeld || DirectionalActive;
    public bool PrimaryPressed => PrimaryHeld && !(mouseWasHeld || directionalWasActive);
    public bool PrimaryReleased => !PrimaryHeld && (mouseWasHeld || directionalWasActive);

    /// <summary>The action button is held this frame.</summary>
    public bool ActionHeld => actionHeld;
    /// <summary>The action button went down this frame.</summary>
    public bool ActionPressed => actionHeld && !actionWasHeld;

    /// <summary>Called by the host once per frame, before the world steps.</summary>
    public void Update(bool pointerHeld, Vector2 pointerPosition, Vector2 directional, bool action = false)
    {
        mouseWasHeld = mouseHeld;
        directionalWasActive = DirectionalActive;
        actionWasHeld = actionHeld;
        actionHeld = action;
        mouseHeld = pointerHeld;
        PointerPosition = pointerPosition;
        if (directional.LengthSquared() > 1f) directional = Vector2.Normalize(directional);
        Directional = directional;
    }
}
