using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Presentation;

/// <summary>
/// A stand-in press for look-development levels: every <see cref="period"/> seconds it strokes
/// <see cref="press"/> the way the packing belt does (down 1.5 in 0.15 s, back up in 0.35 s) and
/// plays <see cref="cloud"/>, so the press can be looked at without a belt and its items.
/// No game level uses it.
/// </summary>
public sealed class PreviewPress : Component
{
    [RequiredSetting] public Node press;
    public ParticleEffect cloud;
    [SettingRange(0.5, 3600)] public float period = 1.5f;

    private float timer;

    protected override void OnFrame()
    {
        timer += World.DeltaTime;
        if (timer < period) return;
        timer -= period;
        var stroke = Tween.Sequence(press.SceneObject);
        stroke.Append(press.TweenLocalPositionY(-1.5f, 0.15f));
        stroke.Append(press.TweenLocalPositionY(0f, 0.35f));
        cloud?.Play();
    }
}
