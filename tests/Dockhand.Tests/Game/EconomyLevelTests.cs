/*
 * Plays the example level through Boot.Start, then checks that damaged copies of it are reported
 * at the right place. The play test drives the player from pad to pad and loads a second World
 * from the same PreferenceStore to see what was saved. The fault tests parse a fresh JSON tree,
 * alter it, write it to a temporary folder and match the reported lines. The last tests use small
 * stub components to check references and the rules for declaring save keys, without the example
 * level.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.Storage;
using Dockhand.Stations;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>
/// The economy as a level file writes it (the example level economy.json): it loads and plays, and
/// each way of spoiling its pads, groups and save keys is a located fault of the check and the load.
/// </summary>
public class EconomyLevelTests : IDisposable
{
    private static string Example => LevelJson.ExampleLevel("economy.json");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one has its own folder
    /// and the copies written under the same file name cannot collide.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dockhand-economylevel");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Parsed anew on each call, so a test may alter the tree freely without touching the example
    /// file or another test's copy.
    /// </summary>
    private static JsonObject Level() => LevelJson.Parse(Example);




    // ------------------------------------------------------------------ the example plays

    private static World Load(PreferenceStore store)
    {
        // The store is attached before Boot.Start so that state saved by an earlier world is there
        // while the level loads.
        var world = new World(5) { Preferences = store };
        var errors = new StringWriter();
        // The collected error text doubles as the assertion message, so a level that fails to load
        // says why.
        Assert.True(Boot.Start(world, Example, errors), errors.ToString());
        return world;
    }

    /// <summary>
    /// Throws on an unknown id rather than returning null, so a misspelt id fails here with its
    /// name and not later as a null reference.
    /// </summary>
    private static SceneObject Find(World world, string id) => world.FindById(id) ?? throw new ArgumentException(id);

    private static void StandOn(World world, SceneObject player, SceneObject pad, float seconds)
    {
        // The player is placed on the pad directly, with no walk, so all of the given seconds
        // count as standing time.
        player.Node.Position = pad.Node.Position;
        world.RunFor(seconds);
    }

    [Fact]
    public void The_example_level_unlocks_in_order_levels_its_station_and_restarts_as_left()
    {
        // This store is the link between the two loads: the second world is new, and what it
        // restores has to come from here.
        var store = PreferenceStore.InMemory();
        var world = Load(store);
        world.Step(1f / 60f);
        var player = Find(world, "player");
        var trashPad = Find(world, "trashPad");
        var cratesPad = Find(world, "cratesPad");
        var levelPad = Find(world, "trashLevel").GetComponent<UpgradeStation>();
        var trash = Find(world, "trash").GetComponent<Trash>();
        Assert.Equal("75$", Find(world, "money").GetComponent<Dockhand.Platform.UI.ScreenText>().Text);
        // The starting state of the chain: the station is hidden until its pad is paid, the second
        // pad is hidden until the first is done, and the level pad is present but its collider is
        // off while its station is hidden.
        Assert.False(trash.SceneObject.ActiveSelf);
        Assert.False(cratesPad.ActiveSelf);
        Assert.False(levelPad.coll.Enabled);

        StandOn(world, player, trashPad, 4f);
        Assert.True(trash.SceneObject.ActiveSelf);
        Assert.False(trashPad.ActiveSelf);
        Assert.True(cratesPad.ActiveSelf);
        // The balance started at 75, so unlocking the trash station cost 30.
        Assert.Equal(45, GameManager.instance.GetMoney());

        world.RunFor(0.5f);                                    // the level pad sees its station
        Assert.True(levelPad.coll.Enabled);
        StandOn(world, player, levelPad.SceneObject, 3f);
        Assert.Equal(1, trash.GetMyLevel());
        // Three seconds of standing bought exactly one level, so the player is taken off the pad
        // for 0.2 s and put back to buy the second.
        player.Node.Position = new System.Numerics.Vector3(0, 0, -8);
        world.RunFor(0.2f);
        StandOn(world, player, levelPad.SceneObject, 3f);
        Assert.Equal(2, trash.GetMyLevel());
        Assert.Equal("MAX", levelPad.levelText.Text);
        // The two levels together cost 25, taking 45 down to 20; the reloaded world must show this
        // same balance.
        Assert.Equal(20, GameManager.instance.GetMoney());
        player.Node.Position = new System.Numerics.Vector3(0, 0, -8);
        world.RunFor(0.2f);

        var again = Load(store);
        // Slightly longer than the half second the level pad was given above to notice its
        // station, so its label has settled before it is read.
        again.RunFor(0.6f);
        Assert.Equal(20, GameManager.instance.GetMoney());
        Assert.True(Find(again, "trash").ActiveSelf);
        Assert.Equal(2, Find(again, "trash").GetComponent<Trash>().GetMyLevel());
        Assert.False(Find(again, "trashPad").ActiveSelf);
        Assert.True(Find(again, "cratesPad").ActiveSelf);
        Assert.Equal("MAX", Find(again, "trashLevel").GetComponent<UpgradeStation>().levelText.Text);
    }

    // ------------------------------------------------------------------ spoilt copies

    /// <summary>Each case: a change to a copy of the example, the object the fault is at, and the fault (a regular expression).</summary>
    private static readonly Dictionary<string, (Action<JsonObject> change, string obj, string fault)> Mutations = new()
    {
        ["level pad without prices"] = (l => Component(l, "Trash level pad", "UpgradeStation")["myPrices"] = new JsonArray(),
            "Trash level pad", @"components\.UpgradeStation\.myPrices: needs at least one element: UpgradeStation cannot run without it"),
        ["level pad with its prices left out"] = (l => Component(l, "Trash level pad", "UpgradeStation").Remove("myPrices"),
            "Trash level pad", @"components\.UpgradeStation: UpgradeStation cannot run without ""myPrices"" \(Int32\[\]\); it is not set"),
        ["level pad with a price of 0"] = (l => Component(l, "Trash level pad", "UpgradeStation")["myPrices"] = new JsonArray(10, 0, 20),
            "Trash level pad", @"components\.UpgradeStation\.myPrices\[1\]: 0 is out of range: the setting takes 1 to 1,000,000"),
        ["level pad without its station"] = (l => Component(l, "Trash level pad", "UpgradeStation").Remove("myStation"),
            "Trash level pad", @"components\.UpgradeStation: UpgradeStation cannot run without ""myStation"" \(StationBehaviour\)"),
        ["level pad levelling a crate"] = (l => Component(l, "Trash level pad", "UpgradeStation")["myStation"] = "@crates",
            "Trash level pad", @"components\.UpgradeStation\.myStation: ""@crates"" has no StationBehaviour component"),
        ["a group naming a non-pad"] = (l => ((JsonArray)Component(l, "Unlock manager", "UpgradeManager")["upgradeGroups"]![1]!["upgrades"]!)[0] = "@crates",
            "Unlock manager", @"components\.UpgradeManager\.upgradeGroups\[1\]\.upgrades\[0\]: ""@crates"" has no Upgrade component"),
        ["a group naming nothing"] = (l => ((JsonArray)Component(l, "Unlock manager", "UpgradeManager")["upgradeGroups"]![0]!["upgrades"]!)[0] = "@nowhere",
            "Unlock manager", @"upgradeGroups\[0\]\.upgrades\[0\]: no object with id ""nowhere"""),
        ["a pad without a name"] = (l => Component(l, "Crates pad", "Upgrade").Remove("myName"),
            "Crates pad", @"components\.Upgrade: Upgrade cannot run without ""myName"" \(String\); it is not set"),
        ["a pad with an empty name"] = (l => Component(l, "Crates pad", "Upgrade")["myName"] = "",
            "Crates pad", @"components\.Upgrade\.myName: a save key cannot be empty"),
        ["two pads of one name"] = (l => Component(l, "Crates pad", "Upgrade")["myName"] = "trash",
            "Crates pad", @"components\.Upgrade\.myName: save key ""trash"" is already used by objects\[5\]\.components\.Upgrade\.myName: both would load and overwrite one saved value"),
        ["a pad named like the balance"] = (l => Component(l, "Trash pad", "Upgrade")["myName"] = Constants.ACTIVATEDSYSTEMS,
            "Trash pad", @"components\.Upgrade\.myName: save key ""activatedsystems"" is the game's own key for the money balance"),
        ["a level pad named like the balance"] = (l => Component(l, "Trash level pad", "UpgradeStation")["myName"] = Constants.ACTIVATEDSYSTEMS,
            "Trash level pad", @"myName: save key ""activatedsystems"" is the game's own key for the money balance"),
        ["a pad named like a setting"] = (l => Component(l, "Trash pad", "Upgrade")["myName"] = "settings:volume",
            "Trash pad", @"components\.Upgrade\.myName: save key ""settings:volume"" starts with ""settings:"", which the game keeps for the player's settings"),
        ["a level pad under the settings' prefix"] = (l => Component(l, "Trash level pad", "UpgradeStation")["myName"] = "settings:trash",
            "Trash level pad", @"components\.UpgradeStation\.myName: save key ""settings:trash"" starts with ""settings:"", which the game keeps for the player's settings"),
        ["a pad named like a level pad's level"] = (l => Component(l, "Crates pad", "Upgrade")["myName"] = "trashlevelpadlevel",
            "Trash level pad", @"components\.UpgradeStation\.myName: save key ""trashlevelpadlevel"" \(""trashlevelpad"" followed by ""level""\) is already used by objects\[6\]\.components\.Upgrade\.myName"),
        ["a pad without a trigger"] = (l => Named(l, "Crates pad")["components"]!.AsObject().Remove("BoxCollider"),
            "Crates pad", @"components\.Upgrade: Upgrade cannot run without a Collider on the same object"),
        ["a pay interval past an hour"] = (l => Component(l, "Crates pad", "Upgrade")["payInterval"] = 7200,
            "Crates pad", @"components\.Upgrade\.payInterval: 7200 is out of range: the setting takes 0 to 3,600"),
    };

    /// <summary>
    /// Only the names are handed to the theory, and the test looks up the change and the expected
    /// fault by name; a new entry in the dictionary therefore becomes a case by itself.
    /// </summary>
    public static TheoryData<string> MutationNames => new(Mutations.Keys);

    [Theory, MemberData(nameof(MutationNames))]
    public void A_spoilt_copy_of_the_example_gives_a_located_fault_from_the_check_and_the_load(string name)
    {
        // The object named here is where the fault must be reported, which is not always the one
        // changed: giving the crates pad the name "trashlevelpadlevel" is reported at the trash
        // level pad, whose derived key then clashes.
        var (change, obj, fault) = Mutations[name];
        var level = Level();
        // Taken before the change but still valid after it, because the changes edit components
        // and leave the order of the objects array alone. A change that adds or removes objects
        // would break this.
        int index = IndexOf(level, obj);
        change(level);
        var lines = AssertFaulty(Write("economy.json", level.ToJsonString()));
        // The fault is already a regular expression and is inserted unescaped. The optional group
        // lets it begin partway along the path: for one starting at upgradeGroups, the group takes
        // up "components.UpgradeManager.". Other reported lines are allowed, since one match is
        // enough.
        Assert.Contains(lines, l => Regex.IsMatch(l, $@"^economy\.json: objects\[{index}\]\.(.*\.)?{fault}"));
    }

    [Fact]
    public void The_example_checks_ok()
    {
        var output = new StringWriter();
        // The check runs on the file alone, with no World: exit code 0 and the single word "ok"
        // mean no faults.
        Assert.Equal(0, Boot.CheckScene(Example, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    /// <summary>Instances of one pad template that keep its name would share its saved state: each later one is a fault where it is written.</summary>
    [Fact]
    public void Template_instances_that_keep_one_pad_name_are_reported_at_each_later_instance()
    {
        var level = Level();
        var pad = Named(level, "Crates pad");
        // A JsonNode can have only one parent, so the pad must leave the objects array before it
        // can be put under templates.
        level["objects"]!.AsArray().Remove(pad);
        // An id kept in the template would be repeated by all three instances.
        pad.Remove("id");
        pad["components"]!["Upgrade"]!.AsObject().Remove("moneyText");
        level["templates"] = new JsonObject { ["pad"] = pad };
        var objects = level["objects"]!.AsArray();
        objects.Add(new JsonObject { ["template"] = "pad", ["name"] = "Pad 1" });
        objects.Add(new JsonObject { ["template"] = "pad", ["name"] = "Pad 2" });
        objects.Add(new JsonObject { ["template"] = "pad", ["name"] = "Pad 3", ["components"] = new JsonObject { ["Upgrade"] = new JsonObject { ["myName"] = "crates 3" } } });
        // Counted after the removal and the three additions, so it is the index of Pad 1; with ten
        // objects it would be 7, with Pad 2 at 8 and Pad 3 at 9.
        int first = objects.Count - 3;

        var lines = AssertFaulty(Write("economy.json", level.ToJsonString()));
        var keyFaults = lines.Where(l => l.Contains("save key")).ToArray();
        // Exactly one fault is expected: Pad 1 is the first holder of "crates", Pad 2 repeats it,
        // and Pad 3 overrides the name. Lines without "save key" were filtered out, so other
        // effects of moving the pad do not matter here.
        Assert.Equal(
            new[] { $"economy.json: objects[{first + 1}].components.Upgrade.myName: save key \"crates\" is already used by objects[{first}].components.Upgrade.myName: both would load and overwrite one saved value" },
            keyFaults);
    }

    /// <summary>
    /// The same reference check that finds a group naming a non-pad finds any station setting naming
    /// an object without the station it must be: a shelf's truck that is no truck, say.
    /// </summary>
    [Fact]
    public void A_station_setting_naming_an_object_without_that_station_is_a_fault()
    {
        // The stubs are added on top of the game's own components, so the JSON below can mix them
        // with Trash.
        var registry = GameComponents.Registry().Register<StubTruck>().Register<StubShelf>();
        const string json = """
            {"objects": [
              {"name": "Truck", "id": "truck", "components": {"Trash": {"stockSlots": ["@truck"]}}},
              {"name": "Shelf", "components": {"StubShelf": {"truck": "@truck", "stockSlots": ["@truck"]}}}
            ]}
            """;
        // The text is checked directly and no file is written; the name given first only serves as
        // the prefix of the fault lines.
        var faults = SceneFile.CheckText("shelf.json", json, registry);
        // Comparing the whole list also proves that both stockSlots references to the same object
        // are accepted; only the setting typed StubTruck is refused, because the object carries a
        // Trash.
        Assert.Equal(new[] { "shelf.json: objects[1].components.StubShelf.truck: \"@truck\" has no StubTruck component" }, faults.Lines());
    }

    internal sealed class StubTruck : StationBehaviour { }
    /// <summary>
    /// The declared type of the field is what the reference check holds the named object to.
    /// </summary>
    internal sealed class StubShelf : StationBehaviour { public StubTruck truck; }

    [Fact]
    public void Save_keys_are_declared_on_strings_and_derive_only_from_save_keys()
    {
        // Both declaration errors surface at registration, before any level is read.
        var e = Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register<KeyOnANumber>());
        Assert.Contains("a save key is a string setting", e.Message);
        e = Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register<DerivedFromNothing>());
        Assert.Contains("names \"label\", which is no save-key setting", e.Message);
        // Reserving the same key a second time is refused when it comes with a different
        // description.
        Assert.Throws<ArgumentException>(() => new ComponentRegistry().ReserveSaveKey("a", "x").ReserveSaveKey("a", "y"));
        // Two prefixes where one holds the other would leave it unclear whose a key is.
        Assert.Throws<ArgumentException>(() => new ComponentRegistry().ReserveSaveKeyPrefix("settings:", "x").ReserveSaveKeyPrefix("settings:sound", "y"));
        // The same pair in the opposite order, since the overlap must be caught whether the
        // shorter or the longer prefix comes first. A key such as "settings:sound1" would start
        // with both.
        Assert.Throws<ArgumentException>(() => new ComponentRegistry().ReserveSaveKeyPrefix("settings:sound", "x").ReserveSaveKeyPrefix("settings:", "y"));
    }

    internal sealed class KeyOnANumber : Component { [SaveKey] public int key; }

    /// <summary>
    /// The attribute names a base setting and a suffix, as in "trashlevelpad" followed by "level".
    /// The field label exists but is not marked as a save key, and that is what makes registration
    /// fail.
    /// </summary>
    [DerivedSaveKey("label", "level")]
    internal sealed class DerivedFromNothing : Component { public string label; }

    // ------------------------------------------------------------------ helpers

    private string Write(string name, string text) => LevelJson.Write(dir, name, text);

}
