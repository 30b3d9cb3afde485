/*
 * Spoils a copy of the forklift example in one way per case and requires the level check and the
 * game's own start to report the same located fault. The Mutations table holds the cases, and
 * MutationNames feeds its keys to the theory. For a key, the test finds the blamed object's index,
 * applies the change to the parsed tree, writes the result to a temporary directory, then runs
 * Boot.CheckScene and Boot.Start on that file. A last test checks the unspoilt example, so that a
 * fault in a mutated copy can be put down to the mutation.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dockhand.App;
using Dockhand.Platform;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>
/// The forklift, the dock and the unpacker name what they cannot run without: a spoilt copy of
/// the example level examples/forklift.json gives a located fault from the check and the load alike.
/// </summary>
public class InboundLevelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so the cases do not share a
    /// directory, and Dispose removes it with the level written into it.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dockhand-inbound-check");

    public void Dispose() => dir.Delete(recursive: true);

    private static JsonObject Example() => LevelJson.Parse(ForkliftTripTests.Level);



    /// <summary>
    /// The object name must be unique among the top-level objects. The fault is a regular
    /// expression that continues right after "objects[index].", so literal dots, brackets and
    /// question marks are escaped. It is open at its end: "cannot run without ""pathway""" also
    /// matches a line that goes on after the setting's name.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> change, string obj, string fault)> Mutations = new()
    {
        ["a path of two points"] = (l => Component(l, "Unpacker", "Unpacker")["pathway"] = new JsonArray("@unpacker/Path/Start", "@unpacker/Path/End"),
            "Unpacker", @"components\.Unpacker\.pathway: needs at least 3 elements, it has 2"),
        ["no path"] = (l => Component(l, "Unpacker", "Unpacker").Remove("pathway"),
            "Unpacker", @"components\.Unpacker: Unpacker cannot run without ""pathway"""),
        ["no unpacked templates"] = (l => Component(l, "Unpacker", "Unpacker").Remove("unpackedItems"),
            "Unpacker", @"components\.Unpacker: Unpacker cannot run without ""unpackedItems"""),
        ["an empty list of unpacked templates"] = (l => Component(l, "Unpacker", "Unpacker")["unpackedItems"] = new JsonArray(),
            "Unpacker", @"components\.Unpacker\.unpackedItems: needs at least one element"),
        ["an unpacker without its machine"] = (l => Named(l, "Unpacker")["components"]!.AsObject().Remove("BoxCollider"),
            "Unpacker", @"components\.Unpacker: Unpacker cannot run without a Collider on the same object"),
        ["a forklift without its truck"] = (l => Component(l, "Forklift", "Forklift").Remove("truckIn"),
            "Forklift", @"components\.Forklift: Forklift cannot run without ""truckIn"" \(TruckDriverIn\)"),
        ["a forklift without its lift"] = (l => Component(l, "Forklift", "Forklift")["lift"] = null,
            "Forklift", @"components\.Forklift\.lift: cannot be null"),
        ["a forklift without a rigid body"] = (l => Named(l, "Forklift")["components"]!.AsObject().Remove("RigidBody"),
            "Forklift", @"components\.Forklift: Forklift cannot run without a RigidBody on the same object"),
        ["a dock without its unpacker"] = (l => Component(l, "Offload dock", "OffloadDock").Remove("unpacker"),
            "Offload dock", @"components\.OffloadDock: OffloadDock cannot run without ""unpacker"""),
        ["a misspelt gear sprite"] = (l => Component(l, "Gear button", "GearChangerUI")["reverse"] = "gear-revrse",
            "Gear button", @"components\.GearChangerUI\.reverse: unknown sprite ""gear-revrse""; did you mean ""gear-reverse""\?"),
        ["a gear button without its exit sign"] = (l => Component(l, "Gear button", "GearChangerUI").Remove("exitSign"),
            "Gear button", @"components\.GearChangerUI: GearChangerUI cannot run without ""exitSign"""),
    };

    public static TheoryData<string> MutationNames => new(Mutations.Keys);

    [Theory, MemberData(nameof(MutationNames))]
    public void A_spoilt_copy_of_the_forklift_example_gives_a_located_fault(string name)
    {
        var (change, obj, fault) = Mutations[name];
        var level = Example();
        // Single throws when no object or more than one has the name, which stops a mistyped table
        // entry before the level is changed.
        int index = level["objects"]!.AsArray().Select((o, i) => (o, i)).Single(p => (string)p.o!["name"] == obj).i;
        change(level);
        var path = Path.Combine(dir.FullName, "forklift.json");
        File.WriteAllText(path, level.ToJsonString(), new UTF8Encoding(false));

        var output = new StringWriter();
        Assert.Equal(2, Boot.CheckScene(path, output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Other fault lines may stand beside the expected one, because a single change can spoil
        // more than one thing; one matching line is enough.
        Assert.Contains(lines, l => Regex.IsMatch(l, $@"^forklift\.json: objects\[{index}\]\.{fault}"));
        var errors = new StringWriter();
        Assert.False(Boot.Start(new World(1), path, errors));
        // Comparing the whole text holds the load to the same faults, wording and order as the
        // check.
        Assert.Equal(output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_forklift_example_checks_ok()
    {
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ForkliftTripTests.Level, output));
        Assert.Equal("ok", output.ToString().Trim());
    }
}
