using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dockhand.Platform.Files;

namespace Dockhand.Platform.Storage;

/// <summary>
/// The on-disk form of the preference store and the file operations around it:
/// <code>{ "version": 1, "ints": { key: int }, "strings": { key: string } }</code>
/// Keys are arbitrary strings and only ever appear inside the JSON; the file names are fixed.
/// </summary>
internal static class PreferenceFile
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    /// <summary>Prefix of the temporary file a save writes before renaming it over the real one.</summary>
    public const string TempPrefix = FileName + ".tmp-";

    /// <summary>Prefix of a file that could not be read and was moved aside.</summary>
    public const string CorruptPrefix = FileName + ".corrupt-";

    /// <summary>
    /// Largest file that is read. The store holds a few hundred short keys at most; anything much
    /// bigger is not a preference file, and is moved aside without being read into memory.
    /// </summary>
    public const int MaxFileBytes = 16 << 20;

    public enum ReadOutcome { Missing, Read, Unusable }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Pad names and other keys stay readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// The whole of a small regular file. Nothing there (also a link to nothing) is
    /// <see cref="ReadOutcome.Missing"/>. A directory, FIFO, device or socket at the name, or behind
    /// a link, and a file over <paramref name="maxBytes"/> are <see cref="ReadOutcome.Unusable"/>,
    /// with <paramref name="fault"/> saying why, and are never waited on or read. On Linux it takes
    /// no lock on the file, so it also reads one that another process holds locked. (Where
    /// <see cref="LinuxFiles"/> is not available, .NET alone tells only a directory apart.)
    /// </summary>
    public static ReadOutcome TryRead(string path, int maxBytes, out byte[] bytes, out string fault)
    {
        bytes = null;
        fault = null;
        try
        {
            return LinuxFiles.Available
                ? ReadOnLinux(path, maxBytes, out bytes, out fault)
                : ReadWithDotNet(path, maxBytes, out bytes, out fault);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e)
        {
            fault = "cannot read it: " + e.Message;
            return ReadOutcome.Unusable;
        }
    }

    private static ReadOutcome ReadOnLinux(string path, int maxBytes, out byte[] bytes, out string fault)
    {
        bytes = null;
        // Looked at before it is opened, so that no device is ever opened.
        int error = LinuxFiles.Stat(path, out uint type, out long size);
        if (LinuxFiles.IsMissing(error))
        {
            fault = null;
            return ReadOutcome.Missing;
        }
        fault = error != 0 ? "cannot read it: " + LinuxFiles.Message(error) : Unfit(type, size, maxBytes);
        if (fault != null) return ReadOutcome.Unusable;

        error = LinuxFiles.OpenToRead(path, out var file);
        if (LinuxFiles.IsMissing(error)) return ReadOutcome.Missing;
        if (error != 0)
        {
            fault = "cannot read it: " + LinuxFiles.Message(error);
            return ReadOutcome.Unusable;
        }
        using (file)
        {
            // The name may have been given to something else in between: judge what was opened.
            error = LinuxFiles.Stat(file, out type, out size);
            fault = error != 0 ? "cannot read it: " + LinuxFiles.Message(error) : Unfit(type, size, maxBytes);
            if (fault != null) return ReadOutcome.Unusable;
            bytes = ReadWhole(file, size);
        }
        return ReadOutcome.Read;
    }

    private static ReadOutcome ReadWithDotNet(string path, int maxBytes, out byte[] bytes, out string fault)
    {
        bytes = null;
        fault = null;
        if (Directory.Exists(path))
        {
            fault = "it is a directory, not a regular file";
            return ReadOutcome.Unusable;
        }
        if (!File.Exists(path)) return ReadOutcome.Missing;
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long size = RandomAccess.GetLength(file);
        fault = Unfit(LinuxFiles.Regular, size, maxBytes);
        if (fault != null) return ReadOutcome.Unusable;
        bytes = ReadWhole(file, size);
        return ReadOutcome.Read;
    }

    private static string Unfit(uint type, long size, int maxBytes)
    {
        if (type != LinuxFiles.Regular) return $"it is {LinuxFiles.Describe(type)}, not a regular file";
        if (size > maxBytes) return $"it has {size} bytes, more than the {maxBytes} a preference file may have";
        return null;
    }

    private static byte[] ReadWhole(Microsoft.Win32.SafeHandles.SafeFileHandle file, long size)
    {
        var bytes = new byte[size];
        int filled = 0;
        while (filled < bytes.Length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(filled), filled);
            if (n == 0) break;   // cut shorter since it was looked at
            filled += n;
        }
        return filled == bytes.Length ? bytes : bytes[..filled];
    }

    /// <summary>
    /// Reads the file's bytes into the two maps. On a fault the maps are left empty and
    /// <paramref name="fault"/> says what is wrong and where.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints,
        Dictionary<string, string> strings, out string fault)
    {
        ints.Clear();
        strings.Clear();
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom)) bytes = bytes[bom.Length..];

        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            fault = Fill(doc.RootElement, ints, strings);
        }
        catch (JsonException e)
        {
            fault = "not valid JSON: " + e.Message;
        }

        if (fault == null) return true;
        ints.Clear();
        strings.Clear();
        return false;
    }

    private static string Fill(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"expected a JSON object at the top, found {Describe(root.ValueKind)}";

        if (!root.TryGetProperty("version", out var version))
            return "no \"version\"";
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
            return $"version: expected {FormatVersion}, found {version.GetRawText()}";

        // A missing map is an empty one, so a hand-written file with only ints still loads.
        if (root.TryGetProperty("ints", out var intMap))
        {
            if (intMap.ValueKind != JsonValueKind.Object)
                return $"ints: expected an object, found {Describe(intMap.ValueKind)}";
            foreach (var entry in intMap.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n))
                    return $"{PathOf("ints", entry.Name)}: expected a whole number (32-bit), found " +
                           (entry.Value.ValueKind == JsonValueKind.Number ? entry.Value.GetRawText() : Describe(entry.Value.ValueKind));
                ints[entry.Name] = n;
            }
        }

        if (root.TryGetProperty("strings", out var stringMap))
        {
            if (stringMap.ValueKind != JsonValueKind.Object)
                return $"strings: expected an object, found {Describe(stringMap.ValueKind)}";
            foreach (var entry in stringMap.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    return $"{PathOf("strings", entry.Name)}: expected a string, found {Describe(entry.Value.ValueKind)}";
                if (ints.ContainsKey(entry.Name))
                    return $"{PathOf("strings", entry.Name)}: the key is also under ints";
                strings[entry.Name] = entry.Value.GetString();
            }
        }
        return null;
    }

    private static string PathOf(string map, string key) =>
        IsPlainName(key) ? map + "." + key : map + "[" + JsonSerializer.Serialize(key) + "]";

    private static bool IsPlainName(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // ---------------------------------------------------------------- writing

    /// <summary>Writes the snapshot as the file's JSON, keys in ordinal order so files diff cleanly.</summary>
    public static void Serialize(PreferenceSnapshot snapshot, Utf8JsonWriter json)
    {
        Array.Sort(snapshot.Ints, 0, snapshot.IntCount, IntKeyOrder.Instance);
        Array.Sort(snapshot.Strings, 0, snapshot.StringCount, StringKeyOrder.Instance);

        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        json.WriteStartObject("ints");
        for (int i = 0; i < snapshot.IntCount; i++)
            json.WriteNumber(snapshot.Ints[i].Key, snapshot.Ints[i].Value);
        json.WriteEndObject();
        json.WriteStartObject("strings");
        for (int i = 0; i < snapshot.StringCount; i++)
            json.WriteString(snapshot.Strings[i].Key, snapshot.Strings[i].Value);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    public static Utf8JsonWriter CreateWriter(System.Buffers.IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>
    /// Durable replace: the bytes go to a temporary file in the same directory, are flushed to
    /// the disk, and the temporary file is renamed over the old one; then the directory is synced,
    /// so that the rename itself is on the disk. A crash at any point leaves either the old file
    /// or the new one, never a mix. The temporary file is removed on failure.
    /// </summary>
    public static void WriteAtomically(string directory, string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None,
                       bufferSize: 0, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
            LinuxFiles.SyncDirectory(directory);
        }
        catch
        {
            try { File.Delete(tempPath); } catch { /* the next open removes it */ }
            throw;
        }
    }

    /// <summary>
    /// Renames an unreadable file (or whatever sits at its name) to
    /// <c>prefs.json.corrupt-yyyyMMdd-HHmmss</c>, with "-1", "-2", ... added when that name is
    /// taken, so no earlier aside file is ever replaced. Returns the new path.
    /// </summary>
    public static string MoveAside(string directory, DateTime utcNow)
    {
        string path = Path.Combine(directory, FileName);
        string stamp = Path.Combine(directory,
            CorruptPrefix + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        for (int n = 0; ; n++)
        {
            string target = n == 0 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            return target;
        }
    }

    /// <summary>
    /// A temporary file name of its own for one writer: the process id keeps two live processes
    /// apart, the random part two writers of one process and a process id used again.
    /// </summary>
    public static string NewTempName() =>
        TempPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Deletes temporary files left by a save that was cut off. Only the folder's owner calls it:
    /// a temporary file is then never one that a live save is writing. Returns how many went.
    /// </summary>
    public static int RemoveLeftoverTemps(string directory)
    {
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(directory, TempPrefix + "*"))
        {
            File.Delete(file);
            removed++;
        }
        return removed;
    }

    private sealed class IntKeyOrder : IComparer<KeyValuePair<string, int>>
    {
        public static readonly IntKeyOrder Instance = new();
        public int Compare(KeyValuePair<string, int> a, KeyValuePair<string, int> b) => string.CompareOrdinal(a.Key, b.Key);
    }

    private sealed class StringKeyOrder : IComparer<KeyValuePair<string, string>>
    {
        public static readonly StringKeyOrder Instance = new();
        public int Compare(KeyValuePair<string, string> a, KeyValuePair<string, string> b) => string.CompareOrdinal(a.Key, b.Key);
    }
}
