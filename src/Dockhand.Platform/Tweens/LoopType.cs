namespace Dockhand.Platform.Tweens;

/// <summary>How a looping tween begins its next round: from the start again, or back the way it came.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}
