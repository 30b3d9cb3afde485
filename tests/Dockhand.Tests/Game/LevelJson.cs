using System.Text;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Desktop;
using Dockhand.Platform;

namespace Dockhand.Tests.Game;

/// <summary>For tests that spoil a copy of a level: finding things in it as JSON, writing it, and asserting its faults.</summary>
internal static class LevelJson
{
    /// <summary>The path of the example level <paramref name="file"/> (scenes/examples, copied beside the tests).</summary>
    public static string ExampleLevel(string file) => Path.Combine(AppContext.BaseDirectory, "scenes", "examples", file);

    /// <summary>The level file at <paramref name="path"/>, parsed for spoiling.</summary>
    public static JsonObject Parse(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    public static JsonObject Named(JsonObject level, string name) =>
        level["objects"]!.AsArray().Single(o => (string)o!["name"] == name)!.AsObject();

    public static JsonObject Component(JsonObject level, string objectName, string component) =>
        Named(level, objectName)["components"]![component]!.AsObject();

    public static int IndexOf(JsonObject level, string name) =>
        level["objects"]!.AsArray().Select((o, i) => (o, i)).Single(p => (string)p.o!["name"] == name).i;

    /// <summary>Writes a level file (UTF-8, no byte order mark) into <paramref name="dir"/>; gives its path.</summary>
    public static string Write(DirectoryInfo dir, string name, string text)
    {
        var path = Path.Combine(dir.FullName, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// The check exits 2 with one line per fault and no stack trace; the game's own load reports the
    /// same faults and makes nothing. Returns the check's lines.
    /// </summary>
    public static string[] AssertFaulty(string path)
    {
        var output = new StringWriter();
        Assert.Equal(2, Boot.CheckScene(path, output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception"));

        var world = new World(1);
        var errors = new StringWriter();
        Assert.False(Boot.Start(world, path, errors));
        Assert.Equal(output.ToString(), errors.ToString());
        Assert.Empty(world.Roots);

        // The game's own start (the loading level, then this one) checks it up front, just the same.
        var shown = new World(1);
        var start = LevelLoading.StartWithLoadingScreen(shown, warehousePath: path);
        var shownErrors = new StringWriter();
        Assert.False(start.WaitChecked(shownErrors));
        start.WaitDone();
        Assert.Equal(output.ToString(), shownErrors.ToString());
        Assert.Empty(shown.Roots);
        return lines;
    }
}
