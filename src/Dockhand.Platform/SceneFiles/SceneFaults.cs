using System.Collections;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// The faults found in one level file, in the order they were found: the first
/// <see cref="LevelLimits.MaxFaultsKept"/> of them, and how many there were in all.
/// </summary>
public sealed class SceneFaults : IReadOnlyList<SceneFault>
{
    private readonly IReadOnlyList<SceneFault> kept;

    internal SceneFaults(IReadOnlyList<SceneFault> kept, int total)
    {
        this.kept = kept;
        Total = Math.Max(total, kept.Count);
    }

    /// <summary>A list holding a single fault.</summary>
    public static SceneFaults One(string file, string path, string message) => new(new[] { new SceneFault(file, path, message) }, 1);

    /// <summary>Every fault found, those not kept included.</summary>
    public int Total { get; }

    public int Count => kept.Count;
    public SceneFault this[int index] => kept[index];
    public IEnumerator<SceneFault> GetEnumerator() => kept.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The lines to print: at most <paramref name="max"/> faults, then "... and N more faults".</summary>
    public IEnumerable<string> Lines(int max = LevelLimits.MaxFaultsShown)
    {
        int shown = Math.Min(max, kept.Count);
        for (int i = 0; i < shown; i++) yield return kept[i].ToString();
        int more = Total - shown;
        if (more > 0) yield return $"... and {more} more fault{(more == 1 ? "" : "s")}";
    }

    /// <summary>Writes <see cref="Lines"/>, one per line.</summary>
    public void WriteTo(TextWriter output, int max = LevelLimits.MaxFaultsShown)
    {
        foreach (var line in Lines(max)) output.WriteLine(line);
    }
}
