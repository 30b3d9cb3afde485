using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Deferred;

/// <summary>A running timed routine. It ends when its steps return, when stopped, or when its object is destroyed or hidden.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
        Epoch = owner.hideEpoch;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator<Wait> Steps;
    internal readonly int Epoch;
    internal long ResumeFrame;
    internal double ResumeTime;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    internal bool OwnerGone => !Owner.SceneObject.Exists || Owner.hideEpoch != Epoch || !Owner.SceneObject.ActiveInHierarchy;
}
