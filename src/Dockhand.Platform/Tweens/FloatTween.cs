using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>Runs a number between two values and hands each value to a setter.</summary>
internal sealed class FloatTween : TweenState
{
    private float from, to;
    private Action<float> setter;

    internal void Init(SceneObject owner, float from, float to, float seconds, Action<float> setter)
    {
        Begin(owner, seconds);
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    private protected override void Capture() { }

    // The setter is game code: a fault in it is reported like one in a callback, not thrown out of the frame.
    private protected override void Apply(float eased)
    {
        try { setter(Lerp(from, to, eased)); }
        catch (Exception e) { World.Log.Fault($"tween callback on {Target}", e); }
    }

    private protected override void Forget() => setter = null;

    private protected override void ReturnTo(TweenManager pools) => pools.Floats.Return(this);
}
