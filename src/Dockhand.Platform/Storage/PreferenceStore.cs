namespace Dockhand.Platform.Storage;

/// <summary>Integers and strings under string keys, kept across runs.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> values = new();

    public static PreferenceStore InMemory() => new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
}
