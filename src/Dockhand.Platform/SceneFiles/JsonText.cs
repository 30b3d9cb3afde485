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
        HashSet<string> keys = null;   // made for objects with many keys; a few are compared in turn
        foreach (var p in obj.EnumerateObject())
        {
            var name = p.Name;
            bool seen;
            if (keys != null) seen = !keys.Add(name);
            else
            {
                seen = false;
                foreach (var q in result) if (q.NameEquals(name)) { seen = true; break; }
                if (result.Count >= 8) keys = new HashSet<string>(result.Select(q => q.Name), StringComparer.Ordinal) { name };
            }
            if (!seen) result.Add(p);
            else faults.Add(Key(path, name), $"duplicate key {Quote(name)}");
        }
        return result;
    }

    /// <summary>A value as the designer wrote it, shortened to one line for fault messages.</summary>
    public static string Describe(JsonElement v)
    {
        // Only the start of the raw text is decoded: a huge value costs no more than a small one.
        var raw = JsonMarshal.GetRawUtf8Value(v);
        var text = Printable(Compact(Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, 4 * LongestValueShown)])));
        return text.Length <= LongestValueShown && raw.Length <= 4 * LongestValueShown ? text : Cut(text, LongestValueShown - 3) + "...";
    }

    /// <summary>A number as a designer reads it: 20,000 (the same on every machine).</summary>
    public static string Count(double n) => n.ToString("#,0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Raw JSON on one line: the layout between values (line breaks, indents) is one space, or none inside brackets.</summary>
    private static string Compact(string json)
    {
        var sb = new StringBuilder(json.Length);
        bool inString = false, escaped = false, space = false;
        foreach (var c in json)
        {
            if (inString)
            {
                sb.Append(c);
                if (escaped) escaped = false;
                else if (c == '\\') escaped = true;
                else if (c == '"') inString = false;
                continue;
            }
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space && sb.Length > 0 && c is not (']' or '}' or ',' or ':') && sb[^1] is not ('[' or '{')) sb.Append(' ');
            space = false;
            if (c == '"') inString = true;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A name from the file in double quotes, shortened if very long.</summary>
    public static string Quote(string text) => "\"" + Shorten(text, LongestKeyShown) + "\"";

    /// <summary>Text on one line: line breaks and tabs become spaces.</summary>
    public static string OneLine(string text) => text.ReplaceLineEndings(" ").Replace('\t', ' ');

    /// <summary>Text from the file for a one-line message: control characters and line breaks written as escapes, shortened past <paramref name="max"/>.</summary>
    public static string Shorten(string text, int max)
    {
        text = Printable(text);
        return text.Length <= max ? text : Cut(text, max - 3) + "...";
    }

    private static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c < ' ' || c == '\u007f' || c == '\u0085' || c == '\u2028' || c == '\u2029';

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
