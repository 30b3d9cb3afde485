namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Collects the faults of one level file in the order they are found. A fault met again (the same
/// path and message, as happens when a template is checked once per instance) is kept once.
/// </summary>
internal sealed class FaultSink
{
    private readonly List<SceneFault> faults = new();
    private readonly HashSet<(string, string)> seen = new();

    public FaultSink(string file) { File = file; }

    public string File { get; }
    public int Count => faults.Count;
    public IReadOnlyList<SceneFault> Faults => faults;

    public void Add(string path, string message)
    {
        if (seen.Add((path, message))) faults.Add(new SceneFault(File, path, message));
    }
}
