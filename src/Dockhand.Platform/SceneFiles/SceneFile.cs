using System.Security;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Reads and checks level files. Everything is checked before anything is made, and every fault
/// is reported, each with the file's name, the JSON path and what is wrong. Faults are data: a
/// missing or malformed file gives faults, never another exception.
/// </summary>
public static class SceneFile
{
    // Designers may annotate a level with comments and leave a trailing comma.
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The checked level at <paramref name="path"/>; throws <see cref="SceneFileException"/> with every fault otherwise.</summary>
    public static SceneModel Parse(string path, ComponentRegistry registry)
    {
        var model = ReadFile(path, registry, out var faults);
        return model ?? throw new SceneFileException(faults);
    }

    /// <summary>As <see cref="Parse"/>, for a level given as text; <paramref name="fileName"/> names it in faults.</summary>
    public static SceneModel ParseText(string fileName, string json, ComponentRegistry registry)
    {
        var model = Read(Path.GetFileName(fileName), json, registry, out var faults);
        return model ?? throw new SceneFileException(faults);
    }

    /// <summary>Every fault of the level at <paramref name="path"/>; empty when it can be loaded.</summary>
    public static IReadOnlyList<SceneFault> Check(string path, ComponentRegistry registry)
    {
        ReadFile(path, registry, out var faults);
        return faults;
    }

    public static IReadOnlyList<SceneFault> CheckText(string fileName, string json, ComponentRegistry registry)
    {
        Read(Path.GetFileName(fileName), json, registry, out var faults);
        return faults;
    }

    private static SceneModel ReadFile(string path, ComponentRegistry registry, out IReadOnlyList<SceneFault> faults)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(registry);
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            faults = new[] { new SceneFault(name, "", "no such file") };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException)
        {
            faults = new[] { new SceneFault(name, "", $"cannot read the file: {e.Message}") };
            return null;
        }
        return Read(name, text, registry, out faults);
    }

    private static SceneModel Read(string fileName, string json, ComponentRegistry registry, out IReadOnlyList<SceneFault> faults)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(registry);
        var sink = new FaultSink(fileName);
        if (string.IsNullOrWhiteSpace(json))
        {
            sink.Add("", "the file is empty");
            faults = sink.Faults;
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            sink.Add("", $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: invalid JSON: {Reason(e)}");
            faults = sink.Faults;
            return null;
        }
        using (document)
        {
            var raw = SceneReader.Read(document.RootElement, sink);
            var model = new SceneChecker(fileName, registry, sink).Check(raw);
            faults = sink.Faults;
            return sink.Count == 0 ? model : null;
        }
    }

    /// <summary>The parser's own words, without the position it appends (we give it as line and byte).</summary>
    private static string Reason(JsonException e)
    {
        var message = e.Message;
        foreach (var marker in new[] { " Path:", " LineNumber:", " | LineNumber:" })
        {
            int at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at > 0) message = message[..at];
        }
        return message.TrimEnd(' ', '|');
    }
}
