namespace Dockhand.Platform.Tweens;

/// <summary>What a <see cref="TweenAnimation"/> animates on its node.</summary>
public enum TweenAnimationKind
{
    /// <summary>World position to <c>to</c>.</summary>
    Move,
    /// <summary>Local position to <c>to</c>.</summary>
    LocalMove,
    /// <summary>Local rotation to the Euler angles <c>to</c> (degrees), the shorter way round.</summary>
    Rotate,
    /// <summary>Local scale to <c>to</c>.</summary>
    Scale,
}
