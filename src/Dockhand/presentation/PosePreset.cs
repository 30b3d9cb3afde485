using Dockhand.Platform.Animation;
using Dockhand.Platform.Scene;

namespace Dockhand.Presentation;

/// <summary>
/// Holds a figure in one pose: on creation it writes its parameters into the animation controller
/// of its object ("Speed", "Carry", "Typing", "Driving"). For figures that nothing else moves: the
/// example levels, a shop-window mannequin.
/// </summary>
[RequiresComponent(typeof(AnimationController))]
public sealed class PosePreset : Component
{
    [SettingRange(0, 1)] public float speed;
    public bool carry;
    public bool typing;
    public bool driving;

    protected override void OnCreate()
    {
        var anim = GetComponent<AnimationController>();
        if (anim == null) return;
        anim.SetFloat("Speed", speed);
        anim.SetBool("Carry", carry);
        anim.SetBool("Typing", typing);
        anim.SetBool("Driving", driving);
    }
}
