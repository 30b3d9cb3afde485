namespace Dockhand.Presentation;

/// <summary>
/// What an upgrade pad tells its display: how much of the current price is paid, and whether the
/// player stands on it paying. Read every frame, so both must be plain field reads.
/// </summary>
public interface IPadProgress
{
    /// <summary>
    /// The share of the current price already paid, 0 (nothing) to 1 (all of it). A level pad starts
    /// again from 0 with each new level's price; a bought pad reads 1.
    /// </summary>
    float PaidShare { get; }

    /// <summary>True while the player stands on the pad (the pad pays from the balance then).</summary>
    bool PlayerOnPad { get; }
}
