using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Reads and checks level files. Everything is checked before anything is made, and every fault
/// is reported, each with the file's name, the JSON path and what is wrong. Faults are data: a
/// missing, oversized or malformed file gives faults, never another exception, and every step has
/// a budget (<see cref="LevelLimits"/>), so that no file can hang or exhaust the check.
/// </summary>
public static class SceneFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The checked level at <paramref name="path"/>; throws <see cref="SceneFileException"/> with every fault otherwise.</summary>
    public static SceneModel Parse(string path, ComponentRegistry registry)
    {
        var model = ReadFile(path, registry, out var faults);
        return model ?? throw new SceneFileException(faults);
    }

    /// <summary>As <see cref="Parse"/>, for a level given as text; <paramref name="fileName"/> names it in faults.</summary>
    public static SceneModel ParseText(string fileName, string json, ComponentRegistry registry)
    {
        var model = ReadText(fileName, json, registry, out var faults);
        return model ?? throw new SceneFileException(faults);
    }

    /// <summary>Every fault of the level at <paramref name="path"/>; empty when it can be loaded.</summary>
    public static SceneFaults Check(string path, ComponentRegistry registry)
    {
        ReadFile(path, registry, out var faults);
        return faults;
    }

    public static SceneFaults CheckText(string fileName, string json, ComponentRegistry registry)
    {
        ReadText(fileName, json, registry, out var faults);
        return faults;
    }

    private static SceneModel ReadFile(string path, ComponentRegistry registry, out SceneFaults faults)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(registry);
        var name = Path.GetFileName(path);
        if (name.Length == 0) name = path;
        var bytes = LevelFileBytes.Read(path, LevelLimits.MaxFileBytes, out var fault);
        if (bytes == null)
        {
            faults = SceneFaults.One(name, "", fault);
            return null;
        }
        return Read(name, bytes, registry, out faults);
    }

    private static SceneModel ReadText(string fileName, string json, ComponentRegistry registry, out SceneFaults faults)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(registry);
        var name = Path.GetFileName(fileName);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            faults = SceneFaults.One(name, "", $"character {e.Index + 1}: half a surrogate pair, not text");
            return null;
        }
        return Read(name, bytes, registry, out faults);
    }

    private static SceneModel Read(string fileName, ReadOnlyMemory<byte> bytes, ComponentRegistry registry, out SceneFaults faults)
    {
        var sink = new FaultSink(fileName);
        SceneModel model = null;
        try
        {
            var text = LevelText.WithoutBom(bytes);
            model = Check(fileName, text, bytes.Length - text.Length, registry, sink);
        }
        catch (Exception e)
        {
            // Whatever was missed above is still a fault of this file, never an abort.
            sink.Add(sink.Where, Unexpected(e));
            model = null;
        }
        faults = sink.ToFaults();
        return sink.Count == 0 ? model : null;
    }

    private static SceneModel Check(string fileName, ReadOnlyMemory<byte> text, int bom, ComponentRegistry registry, FaultSink sink)
    {
        if (!LevelText.Check(text.Span, sink, bom)) return null;
        using var document = JsonDocument.Parse(text, LevelText.DocumentOptions);
        var raw = SceneReader.Read(document.RootElement, sink);
        return new SceneChecker(fileName, registry, sink).Check(raw);
    }

    /// <summary>One line for an exception nobody expected, without a stack trace.</summary>
    internal static string Unexpected(Exception e, string what = "cannot be checked") => e switch
    {
        InsufficientExecutionStackException => $"{what}: nested too deeply",
        JsonException j => $"invalid JSON: {LevelText.Reason(j)}",
        _ => $"{what}: {e.GetType().Name}: {JsonText.Shorten(JsonText.OneLine(e.Message), 200)}",
    };

    /// <summary>Throws <see cref="InsufficientExecutionStackException"/> (reported as a fault) rather than let a deep recursion end the process.</summary>
    internal static void EnsureStack() => RuntimeHelpers.EnsureSufficientExecutionStack();
}
