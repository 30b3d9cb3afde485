using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.UI;

namespace Dockhand.App;

/// <summary>
/// The loading level's driver: on its first frame it starts the analytics layer and the background
/// load of the warehouse (level 1 of the build), which replaces the loading level as soon as it has
/// loaded; every frame it fills the progress bar, full once only the switch remains.
/// </summary>
public sealed class LoadScene : Component
{
    /// <summary>The build number of the warehouse level.</summary>
    public const int WarehouseLevel = 1;

    /// <summary>The load progress reported when everything but the switch is done.</summary>
    private const float ReadyProgress = 0.9f;

    [NotSceneSet] public AsyncSceneLoad loadingOperation;
    [RequiredSetting] public ScreenImage progressBar;

    /// <summary>The bar's fill for a load progress: full at <see cref="ReadyProgress"/> and beyond.</summary>
    public static float FillFor(float progress) => Math.Clamp(progress / ReadyProgress, 0f, 1f);

    protected override void OnFirstFrame()
    {
        World.Analytics.Initialize();
        loadingOperation = World.Scenes.LoadAsync(WarehouseLevel);
    }

    protected override void OnFrame()
    {
        if (loadingOperation == null || progressBar == null) return;
        progressBar.FillAmount = FillFor(loadingOperation.Progress);
    }
}
