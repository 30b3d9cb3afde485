using Dockhand.Platform.Input;

namespace Dockhand.Platform.Services;

/// <summary>
/// The desktop's social-network layer: no network, nothing is sent anywhere. Initialisation
/// succeeds at once; the game is "hidden" while the window is minimised or out of focus, as the
/// host reports it to <see cref="ScreenInfo.SetHidden"/>.
/// </summary>
public sealed class OfflineSocialNetwork : ISocialNetwork
{
    private readonly ScreenInfo screen;
    private Action<bool> hiddenOrShown;

    public OfflineSocialNetwork(ScreenInfo screen)
    {
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public bool IsInitialized { get; private set; }

    /// <summary>App activations reported so far (kept on this machine only).</summary>
    public int Activations { get; private set; }

    public void Init(Action initialized, Action<bool> hiddenOrShown)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        this.hiddenOrShown = hiddenOrShown;
        if (hiddenOrShown != null) screen.HiddenChanged += OnHiddenChanged;
        initialized?.Invoke();
        // A game already hidden when the layer starts hears of it at once.
        if (screen.IsHidden) hiddenOrShown?.Invoke(false);
    }

    private void OnHiddenChanged(bool hidden) => hiddenOrShown?.Invoke(!hidden);

    public void ActivateApp() => Activations++;
}
