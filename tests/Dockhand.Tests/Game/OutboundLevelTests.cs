/*
 * Checks the example level outbound.json in three ways. The file as it stands must pass the scene
 * check, then six single edits must each give a fault at the right place in the file. Last, the
 * level is played in steps of 1/60 s, with the player set on one pad after another until the
 * outbound truck has left and come back empty. The play test waits on item counts between moves,
 * because each pad only has something to give once the station before it has finished.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>The example level of the outgoing line: it checks, it plays, and each way of spoiling its stations is a located fault.</summary>
public class OutboundLevelTests
{
    private static string ExamplePath => LevelJson.ExampleLevel("outbound.json");

    /// <summary>
    /// The cases edit the tree in place, so a tree kept in a field would carry one case's damage
    /// into the next.
    /// </summary>
    private static JsonObject Example() => LevelJson.Parse(ExamplePath);



    [Fact]
    public void The_example_checks_ok()
    {
        // The output must be "ok" and nothing more, so a message printed beside a zero result
        // fails too.
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ExamplePath, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    /// <summary>
    /// Each row pairs the key of an edit with the start of its fault. The text before ".components"
    /// is the object's name, which the test swaps for its index. The last row stops after "truck:
    /// ", so only the location is pinned there, not the wording.
    /// </summary>
    public static TheoryData<string, string> Spoilt => new()
    {
        { "belt of one point", "Packing belt.components.Belt.pathway: needs at least 2 elements, it has 1: Belt cannot run without them" },
        { "belt without a path", "Packing belt.components.Belt: Belt cannot run without \"pathway\" (Node[]); it is not set" },
        { "table without money slots", "Work table.components.Table.moneySlots: needs at least one element: Table cannot run without it" },
        { "truck without a parking spot", "Outbound truck.components.TruckDriver: TruckDriver cannot run without \"parkingSpot\" (Node); it is not set" },
        { "truck without a back door", "Outbound truck.components.TruckDriver.backDoor: cannot be null: TruckDriver cannot run without it" },
        { "shelf whose truck is a shelf", "Shelf.components.Shelf.truck: " },
    };

    [Theory, MemberData(nameof(Spoilt))]
    public void A_spoilt_station_is_a_located_fault(string change, string fault)
    {
        var level = Example();
        switch (change)
        {
            // One point stays, so the fault concerns the count and not a missing path, which is
            // the next case.
            case "belt of one point": Component(level, "Packing belt", "Belt")["pathway"] = new JsonArray("@packer/Path 0"); break;
            case "belt without a path": Component(level, "Packing belt", "Belt").Remove("pathway"); break;
            case "table without money slots": Component(level, "Work table", "Table")["moneySlots"] = new JsonArray(); break;
            case "truck without a parking spot": Component(level, "Outbound truck", "TruckDriver").Remove("parkingSpot"); break;
            // Setting null keeps the key in the JSON, so the fault is located at the member
            // backDoor; a removed key, as with parkingSpot, is reported at the component.
            case "truck without a back door": Component(level, "Outbound truck", "TruckDriver")["backDoor"] = null; break;
            case "shelf whose truck is a shelf": Component(level, "Shelf", "Shelf")["truck"] = "@shelf"; break;
            default: throw new ArgumentException(change);
        }
        var objects = level["objects"]!.AsArray();
        var faults = SceneFile.CheckText("outbound.json", level.ToJsonString(), GameComponents.Registry()).Select(f => f.ToString()).ToList();
        // "Packing belt.components.Belt.pathway: ..." gives the name "Packing belt"; if that
        // object is at index 3, the expected text starts "outbound.json:
        // objects[3].components.Belt.pathway: ...". Single throws if two objects share the name.
        string objectName = fault[..fault.IndexOf(".components", StringComparison.Ordinal)];
        int index = objects.Select((o, i) => (o, i)).Single(p => (string)p.o!["name"] == objectName).i;
        string expected = $"outbound.json: objects[{index}]" + fault[objectName.Length..];
        Assert.Contains(faults, f => f.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_the_example_boxes_go_from_the_inbound_truck_over_the_table_and_the_press_to_the_shelf_and_away_in_the_outbound_truck()
    {
        var world = new World(5);
        Assert.True(Boot.Start(world, ExamplePath, new StringWriter()));
        var player = world.FindComponent<PlayerScript>();
        var inbound = world.FindComponent<TruckDriverIn>();
        var table = world.FindComponent<Table>();
        var shelf = world.FindComponent<Shelf>();
        var truck = world.FindComponent<TruckDriver>();
        var belts = new List<Belt>();
        world.FindComponents(belts);
        // Single demands exactly one belt without a truck: the one that packs.
        var packer = belts.Single(b => b.truck == null);
        Assert.Equal(75, world.FindComponent<GameManager>().GetMoney());

        void Run(float seconds)
        {
            var end = world.GameTime + seconds;
            while (world.GameTime < end) world.Step(1f / 60f);
        }
        // The condition is tested before the clock, so one that already holds costs no step, and
        // one that never holds fails here instead of looping for ever.
        void Until(Func<bool> condition, float seconds)
        {
            var end = world.GameTime + seconds;
            while (!condition())
            {
                Assert.True(world.GameTime < end, "not within the time");
                world.Step(1f / 60f);
            }
        }
        void StandOn(Dockhand.Platform.Scene.Node station, string pad)
        {
            player.Node.Position = station.Children.Single(n => n.SceneObject.Name == pad).Position;
            Run(0.1f);
        }

        Until(() => inbound.myPad.ActiveSelf && truck.Ready(), 10f);
        StandOn(inbound.Node, "Pad");
        Until(() => player.GetItemList().Count == 6, 5f);
        StandOn(table.Node, "Work pad");
        Until(() => player.GetItemList().Count == 0, 5f);
        Until(() => packer.GetItemList().Count == 6, 20f);
        Assert.All(packer.GetItemList(), b => Assert.Equal(Dockhand.Core.Constants.ItemTypes.outGoingBox, b.GetItemType()));
        Assert.Empty(table.GetItemList());
        StandOn(packer.Node, "Pick-up pad");
        Until(() => player.GetItemList().Count == 6, 5f);
        StandOn(shelf.Node, "Stock pad");
        Until(() => truck.GetItemList().Count == 6, 15f);
        Assert.Empty(shelf.GetItemList());
        // Read as soon as the sixth box is aboard, because the full truck then drives off; the
        // later checks measure against it, 20 lower in X while away and the same X on return.
        float parked = truck.Node.Position.X;
        Run(7.5f);
        Assert.Equal(parked - 20f, truck.Node.Position.X, 1);
        Until(truck.Ready, 10f);
        Assert.Empty(truck.GetItemList());
        Assert.Equal(parked, truck.Node.Position.X, 2);
    }
}
