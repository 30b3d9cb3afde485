namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A level file that cannot be loaded; <see cref="Faults"/> holds the faults found, the message
/// lists them one per line (at most <see cref="LevelLimits.MaxFaultsShown"/>, then how many more).
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(SceneFaults faults)
        : base(string.Join(Environment.NewLine, faults.Lines()))
    {
        Faults = faults;
    }

    public SceneFaults Faults { get; }
}
