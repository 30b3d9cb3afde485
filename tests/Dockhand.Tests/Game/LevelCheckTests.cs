/*
 * Checks that spoilt levels and files that are no level at all end in clear, located faults. The
 * first theory takes a change from the Mutations table, applies it to a parsed copy of the shipped
 * level, writes that to a temporary directory and looks for a fault line naming the object's
 * index. The second builds a problem file by case name, from a named pipe to a template cycle, and
 * compares the start of the first fault line. Both get their lines from AssertFaulty, and many
 * expected texts carry exact positions or limits that must change together with the input.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>
/// "ok" from the level check means the level loads and plays: each way a level designer (or a
/// broken tool) can spoil a copy of the shipped level is a located fault, from the check and from
/// the game's own load alike, never an exception.
/// </summary>
public class LevelCheckTests : IDisposable
{
    /// <summary>
    /// Read from beside the test binaries, so the build has to put scenes/warehouse.json there. The
    /// tests change a parsed copy and write it elsewhere.
    /// </summary>
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
    /// <summary>
    /// One directory per test case, since xUnit creates a new instance for each; that is why the
    /// cases can all use the same fixed file names.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dockhand-levelcheck");

    public void Dispose() => dir.Delete(recursive: true);

    // ------------------------------------------------------------------ the shipped level, mutated

    private static JsonObject Shipped() => LevelJson.Parse(ShippedLevel);




    /// <summary>Each case: a change to a copy of the shipped level, and the fault it must give (a regular expression; the object's index is filled in).</summary>
    private static readonly Dictionary<string, (Action<JsonObject> change, string obj, string fault)> Mutations = new()
    {
        ["truck without settings"] = (l => Named(l, "Inbound truck")["components"]!["TruckDriverIn"] = new JsonObject(),
            "Inbound truck", @"components\.TruckDriverIn: TruckDriverIn cannot run without ""backDoor"" \(Node\); it is not set"),
        ["truck without a parking spot"] = (l => Component(l, "Inbound truck", "TruckDriverIn").Remove("parkingSpot"),
            "Inbound truck", @"components\.TruckDriverIn: TruckDriverIn cannot run without ""parkingSpot"""),
        ["truck door null"] = (l => Component(l, "Inbound truck", "TruckDriverIn")["backDoor"] = null,
            "Inbound truck", @"components\.TruckDriverIn\.backDoor: cannot be null: TruckDriverIn cannot run without it"),
        ["truck without a pallet template"] = (l => Component(l, "Inbound truck", "TruckDriverIn").Remove("paletteTemplate"),
            "Inbound truck", @"components\.TruckDriverIn: TruckDriverIn cannot run without ""paletteTemplate"" \(Template\)"),
        ["trash without stock slots"] = (l => Component(l, "Trash", "Trash")["stockSlots"] = new JsonArray(),
            "Trash", @"components\.Trash\.stockSlots: needs at least one element"),
        ["a null stock slot"] = (l => Component(l, "Player", "PlayerScript")["stockSlots"] = new JsonArray((JsonNode)null),
            "Player", @"components\.PlayerScript\.stockSlots\[0\]: cannot be null"),
        ["walking without a joystick"] = (l => Component(l, "Player", "PlayerControllerInfinity").Remove("dj"),
            "Player", @"components\.PlayerControllerInfinity: PlayerControllerInfinity cannot run without ""dj"" \(Joystick\)"),
        ["walking without a rigid body"] = (l => Named(l, "Player")["components"]!.AsObject().Remove("RigidBody"),
            "Player", @"components\.PlayerControllerInfinity: PlayerControllerInfinity cannot run without a RigidBody on the same object"),
        ["misspelt model"] = (l => Component(l, "Trash", "Visual")["model"] = "trahs",
            "Trash", @"components\.Visual\.model: unknown model ""trahs""; did you mean ""trash""\?"),
        ["a model shape without a model"] = (l => Component(l, "Trash", "Visual").Remove("model"),
            "Trash", @"components\.Visual: Visual cannot run without ""model"" \(String\) while ""shape"" is Model"),
        ["misspelt effect"] = (l => ((JsonObject)Named(l, "Trash")["children"]![1]!["components"]!["ParticleEffect"]!)["effect"] = "smoek",
            "Trash", @"children\[1\]\.components\.ParticleEffect\.effect: unknown effect ""smoek""; did you mean ""smoke""\?"),
        ["enum value past 32 bits"] = (l => Component(l, "Inbound truck", "TruckDriverIn")["myStationType"] = 4294967299,
            "Inbound truck", @"myStationType: StationType has no member with the value 4294967299"),
        ["enum value not a member"] = (l => Component(l, "Inbound truck", "TruckDriverIn")["myStationType"] = 77,
            "Inbound truck", @"myStationType: StationType has no member with the value 77"),
        ["negative count"] = (l => Component(l, "Trash", "Trash")["_myMaxStock"] = -1,
            "Trash", @"_myMaxStock: -1 is out of range: the setting takes 0 to 1,000,000"),
        ["integer overflow"] = (l => Component(l, "Trash", "Trash")["_myMaxStock"] = 3000000000,
            "Trash", @"_myMaxStock: 3000000000 is out of range for a 32-bit integer"),
        ["huge size"] = (l => Component(l, "Floor", "Visual")["size"] = new JsonArray(1e9, 1, 1e9),
            "Floor", @"components\.Visual\.size: \[1000000000,1,1000000000\] is out of range: the setting takes 0 to 10,000"),
        ["huge position"] = (l => Named(l, "Floor")["position"] = new JsonArray(0, 1e9, 0),
            "Floor", @"position: \[0,1000000000,0\] is out of range: positions and angles in a level lie within ±10,000"),
        ["zero scale"] = (l => Named(l, "Floor")["scale"] = 0,
            "Floor", @"scale: 0 is out of range: a scale lies from 0.001 to 1,000"),
        ["huge particle count"] = (l => ((JsonObject)Named(l, "Trash")["children"]![1]!["components"]!["ParticleEffect"]!)["particles"] = 1e9,
            "Trash", @"ParticleEffect\.particles: 1000000000 is out of range: the setting takes 0 to 1,000"),
        ["camera field of view of 0"] = (l => Component(l, "Main camera", "Camera")["fieldOfView"] = 0,
            "Main camera", @"Camera\.fieldOfView: 0 is out of range: the setting takes 1 to 179"),
        ["a lone surrogate in a name"] = (l => Named(l, "Floor")["name"] = LoneSurrogate,
            "Floor", @"name: the string ""\\ud800"" holds a \\u escape that is not text"),
    };

    // JSON writers refuse half a surrogate pair; the file gets it as the escape a hand or a tool can write.
    private const string LoneSurrogate = "LONE-SURROGATE";

    /// <summary>
    /// Hands over keys instead of the tuples, whose delegates xUnit could not serialise as test
    /// data. A new entry in Mutations becomes a test case with no further change.
    /// </summary>
    public static TheoryData<string> MutationNames => new(Mutations.Keys);

    /// <summary>
    /// The optional (.*\.)? in the pattern lets a table entry leave out the start of the path:
    /// "_myMaxStock: -1 is out of range" matches a line that has components.Trash. before it, while
    /// a full path such as "components\.Visual\.size" matches directly. The file name and the
    /// object's index must be there in any case.
    /// </summary>
    [Theory, MemberData(nameof(MutationNames))]
    public void A_spoilt_copy_of_the_shipped_level_gives_a_located_fault_from_the_check_and_the_load(string name)
    {
        var (change, obj, fault) = Mutations[name];
        var level = Shipped();
        // Must come before the change: the lone surrogate case renames "Floor", and a search by
        // name afterwards would not find it.
        int index = IndexOf(level, obj);
        change(level);
        // The marker is swapped in the finished text, so the file holds the six characters of the
        // escape itself. For the other cases the marker does not occur and the replacement does
        // nothing.
        var path = Write("warehouse.json", level.ToJsonString().Replace(LoneSurrogate, "\\ud800"));

        var lines = AssertFaulty(path);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^warehouse\.json: objects\[{index}\]\.(.*\.)?{fault}"));
    }

    // ------------------------------------------------------------------ files that are no level

    public static TheoryData<string> FileCases => new()
    {
        "fifo", "directory", "device", "oversized", "invalid utf-8", "broken json", "nested too deep",
        "template chain of 7500", "doubling templates", "template cycle", "sixty faults",
    };

    /// <summary>
    /// Each branch sets the file and the start of the expected first line. The pipe and device
    /// cases return early off Linux and so pass there without checking anything; the sixty faults
    /// case makes its own assertions and returns.
    /// </summary>
    [Theory, MemberData(nameof(FileCases))]
    public void A_file_that_is_no_level_gives_a_clear_located_fault(string name)
    {
        string path, expected;
        switch (name)
        {
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                path = Path.Combine(dir.FullName, "level.json");
                // Opening a pipe for reading blocks until something opens it for writing, and
                // nothing here does. The check therefore has to recognise the file type before it
                // reads, or the test would hang.
                Process.Start("mkfifo", path)!.WaitForExit();
                expected = "level.json: is a FIFO (named pipe), not a regular file";
                break;
            case "directory":
                path = Directory.CreateDirectory(Path.Combine(dir.FullName, "level.json")).FullName;
                expected = "level.json: is a directory, not a level file";
                break;
            case "device":
                if (!OperatingSystem.IsLinux()) return;
                // Reading this device never reaches an end, so it too must be refused by type. The
                // fault names the last part of the path, "zero".
                path = "/dev/zero";
                expected = "zero: is a device, not a regular file";
                break;
            case "oversized":
                // The text is a valid, empty level followed by blanks, which JSON allows, so size
                // is its one fault. The 14 characters of JSON come on top of the limit, which puts
                // the file 14 bytes over.
                path = Write("level.json", "{\"objects\":[]}" + new string(' ', LevelLimits.MaxFileBytes));
                expected = "level.json: the file is larger than 4 MiB, the most a level file may have";
                break;
            case "invalid utf-8":
                // After a byte order mark, which is allowed and counts as no column.
                path = Path.Combine(dir.FullName, "level.json");
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\n \"objects\": [{\"name\": \"a"u8, 0xC3, 0x28, .. "\"}]}"u8]);
                expected = "level.json: line 2, column 25 (byte 30): not valid UTF-8 text";
                break;
            case "broken json":
                path = Write("level.json", "{\"objects\": [\n  {\"name\": \"a\",,}\n]}");
                expected = "level.json: line 2, column 16: invalid JSON: ";
                break;
            case "nested too deep":
                // The text before the brackets is 61 characters long and leaves 5 levels open. The
                // 59th bracket reaches depth 64 at column 120, so the 60th, at column 121, is the
                // first one too deep.
                path = Write("level.json", "{\"objects\": [{\"name\": \"a\", \"components\": {\"Visual\": {\"size\": " + new string('[', 200) + new string(']', 200) + "}}}]}");
                expected = "level.json: line 1, column 121: invalid JSON: The maximum configured depth of 64 has been exceeded";
                break;
            // Templates t0 to t7498 each hold an instance of the next, and t7499 is the leaf. The
            // fault names t7483 because the chain from there to the leaf has 17 templates, one
            // more than the 16 allowed; from t7484 it would fit. The message shows three names,
            // skips 11 and shows the last three, which makes the 17.
            case "template chain of 7500":
                {
                    var templates = new JsonObject();
                    for (int i = 0; i < 7499; i++)
                        templates[$"t{i}"] = new JsonObject { ["name"] = $"T{i}", ["children"] = new JsonArray(new JsonObject { ["template"] = $"t{i + 1}" }) };
                    templates["t7499"] = new JsonObject { ["name"] = "leaf" };
                    path = Write("level.json", new JsonObject { ["templates"] = templates, ["objects"] = new JsonArray(new JsonObject { ["template"] = "t0" }) }.ToJsonString());
                    // Keeps the file well under the 4 MiB limit, so that the nesting is what gets
                    // reported and not the size.
                    Assert.InRange(new FileInfo(path).Length, 400_000, 600_000);
                    expected = "level.json: templates.t7483.children[0].template: template instances nest deeper than 16 here: t7483 -> t7484 -> t7485 -> ... (11 more) -> t7497 -> t7498 -> t7499";
                    break;
                }
            // The chain d0 to d15 is 16 templates long and so just within the nesting limit, which
            // leaves the object count to stop it. The leaves alone number 2^15 = 32,768, already
            // more than the 20,000 allowed.
            case "doubling templates":
                {
                    // Sixteen levels, each holding two of the next: 2^16 objects from a file of 2 KB.
                    var templates = new JsonObject();
                    for (int i = 0; i < 15; i++)
                        templates[$"d{i}"] = new JsonObject
                        {
                            ["name"] = $"D{i}",
                            ["children"] = new JsonArray(new JsonObject { ["template"] = $"d{i + 1}" }, new JsonObject { ["template"] = $"d{i + 1}" }),
                        };
                    templates["d15"] = new JsonObject { ["name"] = "leaf", ["components"] = new JsonObject { ["Visual"] = new JsonObject() } };
                    path = Write("level.json", new JsonObject { ["templates"] = templates, ["objects"] = new JsonArray(new JsonObject { ["template"] = "d0" }) }.ToJsonString());
                    // Shows that a small file can still write out too many objects, so the limit
                    // on file size does not cover this case.
                    Assert.True(new FileInfo(path).Length < 2_000);
                    expected = "level.json: templates.d0: template instances write out more than 20,000 objects, the most a level may have; the rest is not checked";
                    break;
                }
            case "template cycle":
                // Followed from a, the cycle closes at the reference back to a inside b, so the
                // fault is located in b and not in the object that uses a.
                path = Write("level.json", "{\"templates\": {\"a\": {\"children\": [{\"template\": \"b\"}]}, \"b\": {\"children\": [{\"template\": \"a\"}]}}, \"objects\": [{\"template\": \"a\"}]}");
                expected = "level.json: templates.b.children[0].template: template instance cycle: a -> b -> a";
                break;
            // The misspelt key gives one fault per object, 60 in all. Fifty are listed, the last
            // for objects[49], and a closing line counts the other 10. Both literals below depend
            // on LevelLimits.MaxFaultsShown being 50 and must follow it if it changes.
            case "sixty faults":
                {
                    var objects = new JsonArray();
                    for (int i = 0; i < 60; i++) objects.Add(new JsonObject { ["name"] = $"o{i}", ["postion"] = 1 });
                    path = Write("level.json", new JsonObject { ["objects"] = objects }.ToJsonString());
                    var lines = AssertFaulty(path);
                    Assert.Equal(LevelLimits.MaxFaultsShown + 1, lines.Length);
                    Assert.Equal("level.json: objects[49].postion: unknown key \"postion\"", lines[^2]);
                    Assert.Equal("... and 10 more faults", lines[^1]);
                    return;
                }
            // A name added to FileCases without a branch here fails at once instead of passing
            // unnoticed.
            default: throw new ArgumentException(name);
        }
        var output = AssertFaulty(path);
        // Looks at the first line alone and at its beginning, so further faults or a longer
        // message do not break the test.
        Assert.StartsWith(expected, output[0]);
    }

    // ------------------------------------------------------------------ helpers

    private string Write(string name, string text) => LevelJson.Write(dir, name, text);

}
