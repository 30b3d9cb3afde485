using System.Reflection;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Finds save keys that two settings of a level share, that the game keeps for itself (one key, or
/// every key under a prefix), or that are empty: every key of every component in the scene (template instances written out), with the keys
/// formed from them, in file order; a clash is reported at the later setting.
/// </summary>
internal sealed class SaveKeyCheck
{
    private readonly FaultSink faults;
    private readonly IReadOnlyDictionary<string, string> reserved;
    private readonly IReadOnlyList<(string prefix, string meaning)> reservedPrefixes;
    private readonly Func<ComponentModel, FieldInfo, object> valueOf;
    private readonly Dictionary<string, (string path, string suffix)> taken = new(StringComparer.Ordinal);

    /// <param name="valueOf">a setting's value as the file leaves it (null when it is faulty or unset)</param>
    public SaveKeyCheck(FaultSink faults, IReadOnlyDictionary<string, string> reserved,
        IReadOnlyList<(string prefix, string meaning)> reservedPrefixes, Func<ComponentModel, FieldInfo, object> valueOf)
    {
        this.faults = faults;
        this.reserved = reserved;
        this.reservedPrefixes = reservedPrefixes;
        this.valueOf = valueOf;
    }

    public void Check(NodeModel root)
    {
        var stack = new Stack<NodeModel>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            for (int i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
            if (node.Incomplete) continue;
            foreach (var c in node.Components)
                if (c.Type != null) Check(node, c);
        }
    }

    private void Check(NodeModel node, ComponentModel c)
    {
        var keys = SaveKeys.For(c.Type);
        if (keys.IsEmpty) return;
        foreach (var (field, suffixes) in keys.Fields)
        {
            if (valueOf(c, field) is not string name) continue;   // unset or faulty: reported elsewhere
            // Where the setting is (or would be) written on this object, also when a template sets it.
            var path = JsonText.Key(JsonText.Key(JsonText.Key(node.Path, "components"), c.Key), field.Name);
            faults.Where = path;
            if (name.Length == 0)
            {
                faults.Add(path, "a save key cannot be empty");
                continue;
            }
            foreach (var suffix in suffixes)
            {
                var key = name + suffix;
                var shown = suffix.Length == 0 ? JsonText.Quote(key) : $"{JsonText.Quote(key)} ({JsonText.Quote(name)} followed by {JsonText.Quote(suffix)})";
                if (reserved.TryGetValue(key, out var meaning))
                    faults.Add(path, $"save key {shown} is the game's own key for {meaning}");
                else if (ReservedPrefix(key) is var (prefix, held))
                    faults.Add(path, $"save key {shown} starts with {JsonText.Quote(prefix)}, which the game keeps for {held}");
                else if (taken.TryGetValue(key, out var first))
                    faults.Add(path, $"save key {shown} is already used by {first.path}{(first.suffix.Length == 0 ? "" : $" (followed by {JsonText.Quote(first.suffix)})")}: both would load and overwrite one saved value");
                else
                    taken.Add(key, (path, suffix));
            }
        }
    }

    private (string prefix, string meaning)? ReservedPrefix(string key)
    {
        foreach (var p in reservedPrefixes)
            if (key.StartsWith(p.prefix, StringComparison.Ordinal)) return p;
        return null;
    }
}
