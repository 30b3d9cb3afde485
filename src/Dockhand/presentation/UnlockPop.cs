using System.Numerics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Presentation;

/// <summary>
/// Makes an object that an unlock pad reveals appear with a pop: the first time it is shown in
/// play, its looks grow from <see cref="fromScale"/> of their size past it and settle (an
/// overshoot), and <see cref="sparkle"/> plays. Shows that restore a bought state do not pop:
/// those happen while the level loads or in its first <see cref="settleSeconds"/> of play (a pad
/// pays nothing in its first second, so nothing can be bought then). Put the looks on a child
/// and name it in <see cref="looks"/>: the node that pops is scaled, and a trigger volume on it
/// would shrink with it.
/// </summary>
public sealed class UnlockPop : Component
{
    /// <summary>The node that pops; this object's own node when empty.</summary>
    public Node looks;
    public ParticleEffect sparkle;
    /// <summary>The scale the looks start from, as a share of their own.</summary>
    [SettingRange(0.01, 1)] public float fromScale = 0.6f;
    [SettingRange(0.01, 10)] public float duration = 0.45f;
    /// <summary>How far past their own size the looks swell before they settle (0.12 = 12 %).</summary>
    [SettingRange(0, 2)] public float overshoot = 0.12f;
    /// <summary>Shows before this much game time restore the saved state and do not pop.</summary>
    [SettingRange(0, 600)] public float settleSeconds = 1f;

    private Vector3 baseScale = Vector3.One;
    private Node target;
    private bool popped;
    private Action<float> setScale;

    /// <summary>True once the object has popped in (it pops at most once).</summary>
    public bool Popped => popped;

    protected override void OnCreate()
    {
        target = looks ?? Node;
        baseScale = target.LocalScale;
        setScale = SetScale;
    }

    protected override void OnEnabled()
    {
        if (popped) return;
        var world = World;
        if (world.FrameCount == 0 || world.GameTime < settleSeconds) return;
        popped = true;
        SetScale(0f);
        Tween.Float(SceneObject, 0f, 1f, duration, setScale).SetEase(Ease.Linear);
        sparkle?.Play();
    }

    /// <summary>The share of the way from the start scale to the looks' own at progress <paramref name="t"/> (past 1 while overshooting).</summary>
    public static float Curve(float t, float overshoot)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Up past the end in the first 55 %, back down to it in the rest.
        const float peakAt = 0.55f;
        if (t < peakAt)
        {
            float u = t / peakAt;
            return (1f + overshoot) * (1f - (1f - u) * (1f - u));
        }
        float v = (t - peakAt) / (1f - peakAt);
        float settle = v < 0.5f ? 2f * v * v : 1f - (2f - 2f * v) * (2f - 2f * v) / 2f;
        return 1f + overshoot * (1f - settle);
    }

    private void SetScale(float t)
    {
        if (target == null || !SceneObject.IsAlive(target.SceneObject)) return;
        float k = fromScale + (1f - fromScale) * Curve(t, overshoot / MathF.Max(1e-3f, 1f - fromScale));
        target.LocalScale = baseScale * k;
    }
}
