using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Checks that a level file's bytes are text a level can be read from, before the document is
/// parsed: not empty, strict UTF-8, well-formed JSON (comments and trailing commas allowed), and
/// every string and key decodable (a <c>\ud800</c> escape alone is JSON but not text, and would
/// throw wherever it is read). Walks the tokens in one loop, keeping the JSON path on a stack of its
/// own, so no nesting can overflow anything; the parser's own depth limit holds too.
/// </summary>
internal static class LevelText
{
    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>Deepest nesting of arrays and objects; the warehouse needs 12.</summary>
    public const int MaxDepth = 64;

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes without a UTF-8 byte order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith(Bom) ? bytes[3..] : bytes;

    /// <summary>True when the text can be parsed; otherwise the fault is in the sink. <paramref name="skipped"/> bytes (a byte order mark) came before it in the file.</summary>
    public static bool Check(ReadOnlySpan<byte> text, FaultSink faults, int skipped = 0)
    {
        if (IsBlank(text))
        {
            faults.Add("", "the file is empty");
            return false;
        }
        if (!Utf8.IsValid(text))
        {
            int at = FirstInvalidByte(text);
            faults.Add("", $"{Where(text, at)} (byte {skipped + at + 1}): not valid UTF-8 text");
            return false;
        }
        return CheckTokens(text, faults);
    }

    private static bool CheckTokens(ReadOnlySpan<byte> text, FaultSink faults)
    {
        var frames = new List<Frame>();
        var reader = new Utf8JsonReader(text, ReaderOptions);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        NextElement(frames);
                        frames.Add(new Frame(reader.TokenType == JsonTokenType.StartArray));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        {
                            var top = frames[^1];
                            top.HasKey = false;
                            frames[^1] = top;
                            if (reader.ValueIsEscaped && !Decodes(ref reader))
                            {
                                faults.Add(PathOf(text, frames), $"the key \"{Raw(reader.ValueSpan)}\" holds a \\u escape that is not text (half a surrogate pair)");
                                return false;
                            }
                            // Only where the key lies: it is decoded if a fault needs the path.
                            top.HasKey = true;
                            top.KeyStart = (int)reader.TokenStartIndex + 1;
                            top.KeyLength = reader.ValueSpan.Length;
                            top.KeyEscaped = reader.ValueIsEscaped;
                            frames[^1] = top;
                            break;
                        }
                    case JsonTokenType.String:
                        NextElement(frames);
                        if (reader.ValueIsEscaped && !Decodes(ref reader))
                        {
                            faults.Add(PathOf(text, frames), $"the string \"{Raw(reader.ValueSpan)}\" holds a \\u escape that is not text (half a surrogate pair)");
                            return false;
                        }
                        break;
                    default:
                        NextElement(frames);
                        break;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            var at = LineStart(text, (int)(e.LineNumber ?? 0));
            int column = Columns(text, at, (int)(e.BytePositionInLine ?? 0)) + 1;
            faults.Add("", $"line {(e.LineNumber ?? 0) + 1}, column {column}: invalid JSON: {Reason(e)}");
            return false;
        }
    }

    /// <summary>One level of nesting: an array counts its elements, an object remembers its current key.</summary>
    private struct Frame(bool isArray)
    {
        public readonly bool IsArray = isArray;
        public int Count;
        public bool HasKey, KeyEscaped;
        public int KeyStart, KeyLength;
    }

    private static void NextElement(List<Frame> frames)
    {
        if (frames.Count == 0 || !frames[^1].IsArray) return;
        var top = frames[^1];
        top.Count++;
        frames[^1] = top;
    }

    private static string PathOf(ReadOnlySpan<byte> text, List<Frame> frames)
    {
        var path = "";
        foreach (var f in frames)
        {
            if (f.IsArray) { if (f.Count > 0) path = JsonText.Index(path, f.Count - 1); }
            else if (f.HasKey) path = JsonText.Key(path, Key(text.Slice(f.KeyStart, f.KeyLength), f.KeyEscaped));
        }
        return path;
    }

    /// <summary>A key as written between its quotes, unescaped (it decodes: it was checked when read).</summary>
    private static string Key(ReadOnlySpan<byte> raw, bool escaped)
    {
        if (!escaped) return Encoding.UTF8.GetString(raw);
        var quoted = new byte[raw.Length + 2];
        quoted[0] = quoted[^1] = (byte)'"';
        raw.CopyTo(quoted.AsSpan(1));
        var reader = new Utf8JsonReader(quoted);
        reader.Read();
        return reader.GetString();
    }

    private static bool Decodes(ref Utf8JsonReader reader)
    {
        try
        {
            var s = reader.GetString();
            return Utf16Whole(s);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Utf16Whole(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>Raw escaped text as written (plain ASCII escapes), shortened.</summary>
    private static string Raw(ReadOnlySpan<byte> value) =>
        JsonText.Shorten(Encoding.UTF8.GetString(value[..Math.Min(value.Length, 120)]), 40);

    private static bool IsBlank(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return text.Length;
    }

    /// <summary>"line L, column C" of a byte offset, columns counted in characters.</summary>
    private static string Where(ReadOnlySpan<byte> text, int offset)
    {
        int line = 0, start = 0;
        for (int i = 0; i < offset; i++)
            if (text[i] == (byte)'\n') { line++; start = i + 1; }
        return $"line {line + 1}, column {Columns(text, start, offset - start) + 1}";
    }

    private static int LineStart(ReadOnlySpan<byte> text, int line)
    {
        int start = 0;
        for (int i = 0; i < text.Length && line > 0; i++)
            if (text[i] == (byte)'\n') { line--; start = i + 1; }
        return start;
    }

    /// <summary>Characters in the <paramref name="bytes"/> bytes from <paramref name="start"/> (UTF-8 continuation bytes do not count).</summary>
    private static int Columns(ReadOnlySpan<byte> text, int start, int bytes)
    {
        int end = Math.Min(text.Length, start + bytes), n = 0;
        for (int i = start; i < end; i++)
            if ((text[i] & 0xC0) != 0x80) n++;
        return n;
    }

    /// <summary>The parser's own words on one line, without the position it appends (we give it as line and column).</summary>
    public static string Reason(JsonException e)
    {
        var message = e.Message;
        foreach (var marker in new[] { " Path:", " LineNumber:", " | LineNumber:" })
        {
            int at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at > 0) message = message[..at];
        }
        return JsonText.Shorten(JsonText.OneLine(message).TrimEnd(' ', '|'), 160);
    }
}
