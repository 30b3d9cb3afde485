using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Tweens;

/// <summary>
/// A tween of this object's node that the level designer configures in the scene. With
/// <see cref="playOnStart"/> it starts on the object's first frame; otherwise at the first
/// <see cref="Play"/>. The start values are taken when it first starts.
/// A finished animation stays at its end: <see cref="Play"/> does nothing then. Unless
/// <see cref="autoKill"/> is set it can be played again from its start with <see cref="Restart"/>;
/// with <see cref="autoKill"/> it is spent and lets its tween go.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationKind kind;
    public Vector3 to;
    [SettingRange(0, 3600)] public float duration = 1f;
    public Ease ease = Ease.OutQuad;
    /// <summary>Rounds to play; −1 plays forever (0 counts as 1).</summary>
    [SettingRange(-1, int.MaxValue)] public int loops = 1;
    public LoopType loopType;
    [SettingRange(0, 3600)] public float delay;
    public bool playOnStart = true;
    public bool autoKill = true;

    private Tween tween;
    private bool launched, spent, finishedRound;
    private Vector3 originVector;
    private Quaternion originRotation;
    private Action finished;

    /// <summary>The animation's tween once it has started, until it is spent.</summary>
    public Tween? Tween => launched && !spent ? tween : null;
    public bool IsPlaying => tween.IsPlaying;
    public bool IsComplete => spent || finishedRound;

    protected internal override void OnFirstFrame()
    {
        if (playOnStart && !launched) Play();
    }

    /// <summary>Starts the animation, or resumes it where it stands if it is paused.</summary>
    public void Play()
    {
        if (spent) return;
        if (!launched)
        {
            launched = true;
            Remember();
            Begin();
        }
        else tween.Play();
    }

    public void Pause() => tween.Pause();

    /// <summary>Puts the node back where the animation first started and plays it from the beginning, delay included.</summary>
    public void Restart()
    {
        if (spent) return;
        if (!launched) { Play(); return; }
        tween.Kill();
        Recall();
        Begin();
    }

    private void Begin()
    {
        finishedRound = false;
        var node = Node;
        tween = kind switch
        {
            TweenAnimationKind.Move => node.TweenPosition(to, duration),
            TweenAnimationKind.LocalMove => node.TweenLocalPosition(to, duration),
            TweenAnimationKind.Rotate => node.TweenLocalEulerAngles(to, duration),
            TweenAnimationKind.Scale => node.TweenScale(to, duration),
            _ => throw new InvalidOperationException($"{this}: unknown kind {kind}"),
        };
        tween.SetEase(ease).SetLoops(loops == 0 ? 1 : loops, loopType);
        if (delay > 0f) tween.SetDelay(delay);
        tween.OnComplete(finished ??= Finished);
    }

    private void Finished()
    {
        finishedRound = true;
        if (!autoKill) return;
        spent = true;
        tween = default;
    }

    private void Remember()
    {
        var node = Node;
        originRotation = node.LocalRotation;
        originVector = kind switch
        {
            TweenAnimationKind.Move => node.Position,
            TweenAnimationKind.LocalMove => node.LocalPosition,
            TweenAnimationKind.Scale => node.LocalScale,
            _ => default,
        };
    }

    private void Recall()
    {
        var node = Node;
        switch (kind)
        {
            case TweenAnimationKind.Move: node.Position = originVector; break;
            case TweenAnimationKind.LocalMove: node.LocalPosition = originVector; break;
            case TweenAnimationKind.Rotate: node.LocalRotation = originRotation; break;
            case TweenAnimationKind.Scale: node.LocalScale = originVector; break;
        }
    }
}
