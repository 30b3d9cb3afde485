/*
 * Loads one level file in three ways: checked as it is, checked after a single edit, and played.
 * The edits work on a JSON copy in memory, which goes to the scene checker as text together with
 * the game's component registry, and the expected fault is matched by its path and message. The
 * played run goes through Boot.Start and moves the player by hand from table to shelf to counter,
 * each stop relying on the goods the one before it produced.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;
using Dockhand.Player;
using Dockhand.Stations;
using static Dockhand.Tests.Game.LevelJson;

namespace Dockhand.Tests.Game;

/// <summary>The example level of the customers: it checks, it plays, and each way of spoiling the line, a customer or the counter is a located fault.</summary>
public class CustomerLevelTests
{
    private static string ExamplePath => LevelJson.ExampleLevel("customers.json");

    /// <summary>
    /// Parses the file anew on each call, so an edit made for one case cannot leak into the next.
    /// </summary>
    private static JsonObject Example() => LevelJson.Parse(ExamplePath);

    private static JsonObject Template(JsonObject level, string name, string component) =>
        level["templates"]![name]!["components"]![component]!.AsObject();

    [Fact]
    public void The_example_checks_ok()
    {
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ExamplePath, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    /// <summary>
    /// Each entry pairs an edit with the fault it must cause. A name in braces stands for that
    /// object's index in the level, filled in by the test. The path shows the kind of fault: a
    /// removed key is reported at the component ("cannot run without"), while a null, an empty list
    /// or a number out of range is reported at the field itself.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> change, string fault)> Spoils = new()
    {
        ["a line of four waypoints"] = (l => Component(l, "Customer line", "LineManager")["waypoints"]!.AsArray().RemoveAt(4),
            "objects[{Customer line}].components.LineManager.waypoints: needs at least 5 elements, it has 4"),
        ["a line without templates"] = (l => Component(l, "Customer line", "LineManager")["lineMemberTemplates"] = new JsonArray(),
            "objects[{Customer line}].components.LineManager.lineMemberTemplates: needs at least one element"),
        ["a pool of none"] = (l => Component(l, "Receiver line", "LineManager")["poolAmount"] = 0,
            "objects[{Receiver line}].components.LineManager.poolAmount: 0 is out of range"),
        ["a customer without goods"] = (l => Template(l, "customer", "Customer").Remove("unpackedTemplates"),
            "templates.customer.components.Customer: Customer cannot run without \"unpackedTemplates\""),
        ["a customer without money"] = (l => Template(l, "customer", "Customer").Remove("moneyTemplate"),
            "templates.customer.components.Customer: Customer cannot run without \"moneyTemplate\""),
        ["a receiver without money"] = (l => Template(l, "receiver", "CustomerReceiver")["moneyTemplate"] = null,
            "templates.receiver.components.CustomerReceiver.moneyTemplate: cannot be null"),
        ["a counter without money slots"] = (l => Component(l, "Delivery counter", "TableDelivery")["moneySlots"] = new JsonArray(),
            "objects[{Delivery counter}].components.TableDelivery.moneySlots: needs at least one element"),
        ["a counter without its label"] = (l => Component(l, "Delivery counter", "TableDelivery").Remove("queueCaller"),
            "objects[{Delivery counter}].components.TableDelivery: TableDelivery cannot run without \"queueCaller\""),
    };

    /// <summary>
    /// Only the names go to the theory, which keeps the cases readable as plain strings; the test
    /// looks the edit up again by its name.
    /// </summary>
    public static TheoryData<string> SpoilNames => new(Spoils.Keys);

    [Theory, MemberData(nameof(SpoilNames))]
    public void A_spoilt_copy_is_a_located_fault(string name)
    {
        var (change, fault) = Spoils[name];
        var level = Example();
        change(level);
        // Turns "objects[{Customer line}]" into the object's present index, so reordering the
        // level does not break the expected text. Names that do not occur in the fault leave it
        // unchanged.
        foreach (var obj in new[] { "Customer line", "Receiver line", "Delivery counter" })
            fault = fault.Replace($"{{{obj}}}", IndexOf(level, obj).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var faults = SceneFile.CheckText("customers.json", level.ToJsonString(), GameComponents.Registry()).Select(f => f.ToString()).ToList();
        // Matching the start of one fault among possibly several leaves room for a longer message
        // and for further faults caused by the same edit.
        Assert.Contains(faults, f => f.StartsWith("customers.json: " + fault, StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_the_example_customers_hand_goods_over_at_the_worked_table_and_receivers_are_served_at_the_counter()
    {
        var world = new World(5);
        Assert.True(Boot.Start(world, ExamplePath, new StringWriter()));
        var player = world.FindComponent<PlayerScript>();
        var table = world.FindComponent<Table>();
        var counter = world.FindComponent<TableDelivery>();
        var ledger = world.FindComponent<GameManager>();
        // Steps by game time in frames of 1/60 s, so the durations below count seconds of play and
        // not of the test run.
        void Run(float seconds)
        {
            var end = world.GameTime + seconds;
            while (world.GameTime < end) world.Step(1f / 60f);
        }
        // Moves the node and its rigid body together so the two agree on the position, then runs
        // 0.2 s so that the station can notice the player before anything is asserted.
        void Stand(Vector3 at)
        {
            player.Node.Position = at;
            player.GetComponent<Dockhand.Platform.Physics.RigidBody>().Position = at;
            Run(0.2f);
        }

        Stand(table.Node.Position + new Vector3(0, 0, 1.4f));   // on the work pad
        Assert.True(table.IsOperating());
        // Gives customers time to walk up, hand over and pay while the player stays on the pad.
        // The label leaves "001" once one has been served.
        Run(20f);
        Assert.NotEqual("001", table.queueCaller.Text);         // customers were served and paid
        Assert.True(ledger.GetMoney() > 75);
        var shelf = world.FindComponent<Shelf>();
        Assert.NotEmpty(shelf.GetItemList());                   // the goods went on to the shelf
        Stand(shelf.Node.Position + new Vector3(0, 0, 1.4f));   // picked up
        Run(3f);
        Assert.NotEmpty(player.GetItemList());
        // The table's sales have already taken the balance past 75, so a new starting figure is
        // needed to show that the counter brings in money too.
        int money = ledger.GetMoney();
        Stand(counter.Node.Position + new Vector3(0, 0, 1.4f)); // and delivered
        Run(10f);
        Assert.NotEqual("001", counter.queueCaller.Text);
        Assert.True(ledger.GetMoney() > money);
    }
}
