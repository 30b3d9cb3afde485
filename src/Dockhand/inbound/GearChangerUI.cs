using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;

namespace Dockhand.Inbound;

/// <summary>
/// The gear button on the screen: shows the forward or the reverse sprite, and slides in with the
/// exit sign when the player takes the forklift's seat (out again when the player gets off).
/// Clicking it, or the action button (the R key), flips the gear of <see cref="forklift"/> while
/// its driver drives. It publishes itself when it is created, not only on its first frame: the
/// player can board in the physics step that comes before any first frame.
/// </summary>
[RequiresComponent(typeof(ScreenImage))]
[RequiresComponent(typeof(ScreenRect))]
public sealed class GearChangerUI : Component
{
    private const float ButtonShown = 300f;
    private const float ExitSignShown = -235f;
    private const float SlideSeconds = 0.5f;

    public static GearChangerUI instance { get => WorldSingleton<GearChangerUI>.Instance; set => WorldSingleton<GearChangerUI>.Instance = value; }

    [RequiredSetting] public string forward = "gear-forward";
    [RequiredSetting] public string reverse = "gear-reverse";
    [RequiredSetting] public ScreenRect exitSign;
    /// <summary>The forklift whose gear a click or the action button flips; without one the button only shows the gear.</summary>
    public Forklift forklift;
    [NotSceneSet] public ScreenImage button;
    [NotSceneSet] public ScreenRect rect;

    private long pointerFrame = -1;
    private bool holdsPointer;

    protected override void OnCreate() => Publish();

    protected override void OnFirstFrame() => Publish();

    private void Publish()
    {
        button = GetComponent<ScreenImage>();
        rect = GetComponent<ScreenRect>();
        instance = this;
    }

    protected override void OnFrame()
    {
        if (forklift == null || forklift.ps == null || !forklift.ps.CanDrive()) return;
        var input = World.Input;
        if (input.ActionPressed || (input.MousePressed && HoldsPointer)) forklift.ChangeGear();
    }

    /// <summary>The button shows <see cref="forward"/> for a positive gear, otherwise <see cref="reverse"/>.</summary>
    public void ChangeGear(float i)
    {
        if (button != null) button.sprite = i > 0 ? forward : reverse;
    }

    /// <summary>Slides the button and the exit sign in (true) or out (false).</summary>
    public void Toggle(bool state)
    {
        float x = state ? 1f : -1f;
        rect?.TweenAnchoredX(ButtonShown * x, SlideSeconds).SetEase(Ease.InOutBack);
        exitSign?.TweenAnchoredX(ExitSignShown * x, SlideSeconds).SetEase(Ease.InOutBack);
    }

    /// <summary>
    /// The mouse went down on the button and is still held: that press is the button's, and does
    /// not drive the forklift.
    /// </summary>
    public bool HoldsPointer
    {
        get
        {
            if (pointerFrame != World.FrameCount)
            {
                pointerFrame = World.FrameCount;
                var input = World.Input;
                if (!input.MouseHeld) holdsPointer = false;
                else if (input.MousePressed) holdsPointer = IsVisible && Contains(input.PointerPosition);
            }
            return holdsPointer;
        }
    }

    private bool IsVisible => IsActiveAndEnabled && button != null && button.IsActiveAndEnabled;

    private bool Contains(Vector2 pointer)
    {
        if (rect == null) return false;
        var (x, y, w, h) = rect.ScreenRectangle(World.Screen);
        return pointer.X >= x && pointer.X <= x + w && pointer.Y >= y && pointer.Y <= y + h;
    }
}
