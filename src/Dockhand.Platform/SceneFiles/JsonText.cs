using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>Small helpers for walking a level file's JSON: paths, duplicate keys, value descriptions.</summary>
internal static class JsonText
{
    public static string Key(string path, string key) => path.Length == 0 ? key : path + "." + key;

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>The properties of an object, each key once; a key given twice is a fault and its later values are skipped.</summary>
    public static List<JsonProperty> Properties(JsonElement obj, string path, FaultSink faults)
    {
        var result = new List<JsonProperty>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (keys.Add(p.Name)) result.Add(p);
            else faults.Add(Key(path, p.Name), $"duplicate key \"{p.Name}\"");
        }
        return result;
    }

    /// <summary>A value as the designer wrote it, shortened to one line for fault messages.</summary>
    public static string Describe(JsonElement v)
    {
        var raw = v.GetRawText().ReplaceLineEndings(" ");
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>[x, y, z] (or [x, y] for two) of finite float numbers.</summary>
    public static bool TryVector(JsonElement v, Span<float> into)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length) return false;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (!TryFloat(e, out into[i++])) return false;
        }
        return true;
    }

    public static bool TryFloat(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }
}
