namespace Dockhand.Platform.Services;

/// <summary>
/// The social-network layer the game starts once: an initialisation that reports when it has
/// finished, a hide-or-show signal while the layer (or the system) covers the game, and app
/// activation reports.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the layer. <paramref name="initialized"/> is called once it has finished (read
    /// <see cref="IsInitialized"/> for the outcome); <paramref name="hiddenOrShown"/> is called with
    /// true when the game is shown again and false when it is hidden.
    /// </summary>
    void Init(Action initialized, Action<bool> hiddenOrShown);

    /// <summary>Reports that the app was started or brought to the front.</summary>
    void ActivateApp();
}
