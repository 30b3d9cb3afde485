namespace Dockhand.Platform.Services;

/// <summary>The usage-analytics layer: the game only initialises it.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }

    void Initialize();
}
