using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>Small helpers for walking a level file's JSON: paths, duplicate keys, value descriptions.</summary>
internal static class JsonText
{
    private const int LongestKeyShown = 60;
    private const int LongestValueShown = 40;

    /// <summary>The path of <paramref name="key"/> inside <paramref name="path"/>; a very long key is shortened, so paths stay small.</summary>
    public static string Key(string path, string key)
    {
        key = Shorten(key, LongestKeyShown);
        return path.Length == 0 ? key : path + "." + key;
    }

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>The properties of an object, each key once; a key given twice is a fault and its later values are skipped.</summary>
    public static List<JsonProperty> Properties(JsonElement obj, string path, FaultSink faults)
    {
        var result = new List<JsonProperty>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (keys.Add(p.Name)) result.Add(p);
            else faults.Add(Key(path, p.Name), $"duplicate key {Quote(p.Name)}");
        }
        return result;
    }

    /// <summary>A value as the designer wrote it, shortened to one line for fault messages.</summary>
    public static string Describe(JsonElement v)
    {
        // Only the start of the raw text is decoded: a huge value costs no more than a small one.
        var raw = JsonMarshal.GetRawUtf8Value(v);
        var text = Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, 4 * LongestValueShown)]);
        text = OneLine(text);
        return text.Length <= LongestValueShown && raw.Length <= 4 * LongestValueShown ? text : Cut(text, LongestValueShown - 3) + "...";
    }

    /// <summary>A number as a designer reads it: 20,000 (the same on every machine).</summary>
    public static string Count(double n) => n.ToString("#,0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A name from the file in double quotes, shortened if very long.</summary>
    public static string Quote(string text) => "\"" + Shorten(text, LongestKeyShown) + "\"";

    /// <summary>Text on one line: line breaks and tabs become spaces.</summary>
    public static string OneLine(string text) => text.ReplaceLineEndings(" ").Replace('\t', ' ');

    public static string Shorten(string text, int max) => text.Length <= max ? text : Cut(text, max - 3) + "...";

    /// <summary>At most the first <paramref name="length"/> characters, never half a surrogate pair.</summary>
    private static string Cut(string text, int length)
    {
        if (text.Length <= length) return text;
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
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
