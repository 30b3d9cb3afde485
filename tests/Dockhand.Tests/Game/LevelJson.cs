using System.Text.Json.Nodes;

namespace Dockhand.Tests.Game;

/// <summary>Finding things in a level file read as JSON, for tests that spoil a copy of a level.</summary>
internal static class LevelJson
{
    public static JsonObject Named(JsonObject level, string name) =>
        level["objects"]!.AsArray().Single(o => (string)o!["name"] == name)!.AsObject();

    public static JsonObject Component(JsonObject level, string objectName, string component) =>
        Named(level, objectName)["components"]![component]!.AsObject();

    public static int IndexOf(JsonObject level, string name) =>
        level["objects"]!.AsArray().Select((o, i) => (o, i)).Single(p => (string)p.o!["name"] == name).i;
}
