using Dockhand.Platform.Scene;

namespace Dockhand.App;

/// <summary>
/// Start-up of the social-network layer: survives level loads, initialises the layer once and
/// reports app activations. While the layer reports the game hidden, game time stands still; shown
/// again, the game goes on at the time scale it had (not at a fixed 1, which would drop the follow
/// camera's 0.8 after every switch away and back).
/// </summary>
public sealed class FBScript : Component
{
    public const string InitFailedLine = "Failed to Initialize the Facebook SDK";

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneLoads = true;
        var social = World.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideUnity);
    }

    private void InitCallback()
    {
        var social = World.Social;
        if (social.IsInitialized) social.ActivateApp();
        else World.Log.Info(InitFailedLine);
    }

    /// <summary>The layer's hide-or-show signal: time is held while hidden and let go when shown.</summary>
    private void OnHideUnity(bool isGameShown)
    {
        if (World == null) return;
        if (isGameShown) World.ReleaseTime(this);
        else World.HoldTime(this);
    }
}
