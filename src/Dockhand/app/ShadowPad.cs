using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.App;

/// <summary>A pad (with its trigger volume on the same object) that swells when the player steps on it and shrinks back when the player leaves.</summary>
[RequiresComponent(typeof(Collider))]
public sealed class ShadowPad : Component
{
    public const string PlayerTag = "Player";
    public const float SwollenScale = 1.2f;
    public const float Seconds = 0.25f;

    private Tween scaling;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == PlayerTag) ScaleTo(SwollenScale);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == PlayerTag) ScaleTo(1f);
    }

    /// <summary>Hiding ends the player's contact without an exit: a pad shown again starts at its own size.</summary>
    protected override void OnDisabled()
    {
        scaling.Kill();
        Node.LocalScale = Vector3.One;
    }

    private void ScaleTo(float scale)
    {
        // A new step replaces one still running, so a quick in and out never ends swollen.
        scaling.Kill();
        scaling = Node.TweenScale(scale, Seconds).SetEase(Ease.OutBack);
    }
}
