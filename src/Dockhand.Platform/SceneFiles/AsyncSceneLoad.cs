namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A level loading in the background (<see cref="SceneManager.LoadAsync"/>). Its progress rises from
/// 0 to 0.9 while the file is read, checked and its objects are made, a slice each frame; it stays at
/// 0.9 for the frame in which only the switch remains; the switch, at the start of the next frame,
/// replaces the current level with the new one, and then the load is done (1).
/// </summary>
public sealed class AsyncSceneLoad
{
    /// <summary>The progress reported while only the switch to the new level remains.</summary>
    public const float ReadyProgress = 0.9f;

    internal AsyncSceneLoad(int buildIndex, SceneLoad load)
    {
        BuildIndex = buildIndex;
        Load = load;
    }

    public int BuildIndex { get; }
    /// <summary>0 to 0.9 while loading, 0.9 when only the switch remains, 1 once the new level is in.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the new level has replaced the old one, or the load has failed.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>The level's faults, when it could not be loaded; the current level then stays.</summary>
    public SceneFileException Failure { get; internal set; }

    internal SceneLoad Load { get; }
    internal bool ReadyToSwitch { get; set; }
}
