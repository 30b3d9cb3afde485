namespace Dockhand.Platform.SceneFiles;

/// <summary>A level file that cannot be loaded; <see cref="Faults"/> holds every fault found, the message lists them one per line.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<SceneFault> faults)
        : base(string.Join(Environment.NewLine, faults))
    {
        Faults = faults;
    }

    public IReadOnlyList<SceneFault> Faults { get; }
}
