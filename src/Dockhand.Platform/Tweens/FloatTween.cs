using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Runs a number between two values and hands each value to a setter.</summary>
internal sealed class FloatTween : Tween
{
    private readonly float from, to;
    private readonly Action<float> setter;

    public FloatTween(SceneObject owner, float from, float to, float seconds, Action<float> setter) : base(owner, seconds)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    private protected override void Capture() { }

    private protected override void Apply(float eased) => setter(Lerp(from, to, eased));
}
