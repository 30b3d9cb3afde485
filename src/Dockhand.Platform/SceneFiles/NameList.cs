namespace Dockhand.Platform.SceneFiles;

/// <summary>The names a setting may take (the models the renderer can build, say), with a hint for a misspelt one.</summary>
internal sealed class NameList
{
    private readonly HashSet<string> names;
    private readonly string[] ordered;

    public NameList(string kind, IEnumerable<string> allowed)
    {
        Kind = kind;
        ordered = allowed.ToArray();
        names = new HashSet<string>(ordered, StringComparer.Ordinal);
    }

    /// <summary>What a name stands for, in messages: "model", "effect", "sprite".</summary>
    public string Kind { get; }

    public bool Contains(string name) => names.Contains(name);

    /// <summary>"unknown model "trahs"; did you mean "trash"?", or the list itself when nothing is close.</summary>
    public string Unknown(string name)
    {
        string best = null;
        int bestDistance = int.MaxValue;
        if (name.Length <= 64)
            foreach (var candidate in ordered)
            {
                int d = Distance(name, candidate);
                if (d < bestDistance) { best = candidate; bestDistance = d; }
            }
        var message = $"unknown {Kind} {JsonText.Quote(name)}";
        if (best != null && bestDistance <= Math.Max(1, Math.Min(name.Length, best.Length) / 3))
            return $"{message}; did you mean \"{best}\"?";
        return $"{message} (the {Kind}s are: {string.Join(", ", ordered)})";
    }

    /// <summary>Edits (insert, delete, change, swap two neighbours) between two short names, ignoring case.</summary>
    private static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
