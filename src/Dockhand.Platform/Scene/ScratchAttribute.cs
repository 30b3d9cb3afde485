namespace Dockhand.Platform.Scene;

/// <summary>
/// Room a component writes before it reads it (the corners of a path, a buffer), whose contents
/// count only up to a length kept in another field: a copy put back for reuse keeps its own room,
/// grown or not, while that other field is reset.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScratchAttribute : Attribute { }

/// <summary>
/// State a component makes in its constructor and keeps for good (in a read-only field), which
/// can empty itself: a copy put back for reuse has it emptied instead of being left unreusable.
/// </summary>
public interface IResetForReuse
{
    /// <summary>Back to what the constructor made; called while the copy is out of the world.</summary>
    void ResetForReuse();
}
