namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Collects the faults of one level file in the order they are found. A fault met again (the same
/// path and message, as happens when a template is checked once per instance) counts once. The
/// first <see cref="LevelLimits.MaxFaultsKept"/> are kept; the rest are counted, told apart by a
/// 64-bit hash so that the set stays small however many faults a file has.
/// </summary>
internal sealed class FaultSink
{
    private readonly List<SceneFault> faults = new();
    private readonly HashSet<(string, string)> kept = new();
    private readonly HashSet<ulong> counted = new();

    public FaultSink(string file) { File = file; }

    public string File { get; }
    /// <summary>Distinct faults found so far, kept or not.</summary>
    public int Count { get; private set; }
    public IReadOnlyList<SceneFault> Faults => faults;

    /// <summary>The JSON path being worked on, to locate a fault nobody expected.</summary>
    public string Where = "";

    public void Add(string path, string message)
    {
        if (kept.Contains((path, message))) return;
        if (faults.Count < LevelLimits.MaxFaultsKept)
        {
            kept.Add((path, message));
            faults.Add(new SceneFault(File, path, message));
        }
        else if (!counted.Add(Hash(path, message))) return;
        Count++;
    }

    public SceneFaults ToFaults() => new(faults.ToArray(), Count);

    private static ulong Hash(string path, string message)
    {
        ulong h = 14695981039346656037UL;   // FNV-1a
        foreach (var c in path) h = (h ^ c) * 1099511628211UL;
        h = (h ^ 0xFFFF) * 1099511628211UL;
        foreach (var c in message) h = (h ^ c) * 1099511628211UL;
        return h;
    }
}
