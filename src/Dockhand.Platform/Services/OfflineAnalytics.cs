using Dockhand.Platform.Logging;

namespace Dockhand.Platform.Services;

/// <summary>The desktop's analytics layer: nothing is collected or sent; initialising it writes one debug line.</summary>
public sealed class OfflineAnalytics : IAnalytics
{
    private readonly DebugLog log;

    public OfflineAnalytics(DebugLog log)
    {
        this.log = log;
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        log?.Info("analytics: initialised (offline, nothing is sent)");
    }
}
