using System.Numerics;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Platform.Physics;
using Dockhand.Player;
using static Dockhand.Core.Constants;
using static Dockhand.Tests.Game.CustomerScene;

namespace Dockhand.Tests.Game;

/// <summary>The delivery counter and its receiving customers: who serves, what they get, how they pay, and registrations that outlive a carrier.</summary>
public class DeliveryCounterTests
{
    private const ItemTypes Good = ItemTypes.unpacked;
    private const ItemTypes Box = ItemTypes.incomingBox;
    private static readonly Vector3 InCounter = new(0, 0, 0.5f);

    private static void WalkTo(GameFixture f, PlayerScript p, Vector3 at)
    {
        p.Node.Position = at;
        f.Step(3);
    }

    /// <summary>A counter at the service point, a player standing in its volume carrying <paramref name="carried"/>, and a line of receivers.</summary>
    private static (GameFixture f, TableDelivery counter, PlayerScript player, LineManager line) Scene(int seed, int pool, params ItemTypes[] carried)
    {
        var f = new GameFixture(seed);
        var counter = Counter(f, Vector3.Zero);
        var player = f.Player(new Vector3(0, 0, 20), 10);
        f.Load(player, carried);
        WalkTo(f, player, InCounter);
        var line = Line(f, counter.SceneObject, Person<CustomerReceiver>(wants: new[] { Good }), pool);
        f.Step();
        return (f, counter, player, line);
    }

    [Fact]
    public void A_receiver_at_a_worked_counter_gets_wanted_goods_from_under_a_box_pays_at_once_and_keeps_them_until_its_next_trip()
    {
        var sizes = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var (f, counter, player, line) = Scene(seed, pool: 1, Good, Good, Good, Box);
            var receiver = (CustomerReceiver)Front(line);
            var anim = Anim(receiver);
            Assert.False(anim.GetBool("Carry"));
            f.StepUntil(() => receiver.IsReceiving, 10f);
            Assert.Same(player, receiver.DeliveryGuy);
            Assert.False(anim.GetBool("Carry"));
            f.Wait(0.3f);                                                // a 0.2 s flight each, one a frame
            var got = receiver.GetItemList().ToList();
            sizes.Add(got.Count);
            Assert.All(got, g => Assert.Equal(Good, g.GetItemType()));
            Assert.Equal(Box, player.GetItemList()[^1].GetItemType());   // the box stays on top of the player's stack
            Assert.True(anim.GetBool("Carry"));
            Assert.NotEmpty(receiver.MoneyList);                         // paying at once
            int n = receiver.MoneyList.Count;
            var member = receiver.GetComponent<LineMember>();
            f.StepUntil(() => member.myWaypoint == 3, 5f);
            Assert.Equal("002", counter.queueCaller.Text);
            f.Wait(1f);
            Assert.Equal(75 + n, GameManager.instance.GetMoney());       // the player collects it
            Assert.True(anim.GetBool("Carry"));                          // carried away
            f.StepUntil(() => !receiver.SceneObject.ActiveSelf, 10f);
            Assert.All(got, g => Assert.True(g.SceneObject.Exists));
            f.StepUntil(() => receiver.SceneObject.ActiveSelf, 5f);      // its next trip: the old goods are gone
            f.Step();
            Assert.All(got, g => Assert.False(g.SceneObject.Exists));
            Assert.Empty(receiver.GetItemList());
            Assert.False(anim.GetBool("Carry"));
        }
        Assert.Equal(new[] { 1, 2 }, sizes.Order());
    }

    [Fact]
    public void A_receiver_waits_while_the_carrier_holds_nothing_it_wants_and_is_served_within_half_a_second_of_a_wanted_good_coming()
    {
        var (f, _, player, line) = Scene(3, pool: 4, Box);
        var receiver = (CustomerReceiver)Front(line);
        f.Wait(6f);
        Assert.False(receiver.IsReceiving);
        Assert.True(receiver.GetComponent<LineMember>().agent.isStopped);
        Assert.Single(player.GetItemList());
        f.Load(player, Good);
        f.Wait(0.5f);
        Assert.True(receiver.IsReceiving);
        Assert.Equal(Good, Assert.Single(receiver.GetItemList()).GetItemType());
    }

    public static TheoryData<ItemTypes[], ItemTypes[], int> Choices => new()
    {
        // the first carrier's stack, the second's, which one serves
        { new ItemTypes[0], new[] { Box }, 1 },
        { new ItemTypes[0], new ItemTypes[0], 1 },
        { new[] { Box }, new[] { Good }, 0 },
        { new[] { Good }, new ItemTypes[0], 0 },
    };

    [Theory, MemberData(nameof(Choices))]
    public void Of_two_carriers_the_first_serves_unless_its_stack_is_empty(ItemTypes[] first, ItemTypes[] second, int chosen)
    {
        var f = new GameFixture();
        var counter = Counter(f, Vector3.Zero);
        var carriers = new[] { f.Player(new Vector3(0, 0, 20), 10), f.Player(new Vector3(5, 0, 20), 10) };
        f.Load(carriers[0], first);
        f.Load(carriers[1], second);
        WalkTo(f, carriers[0], new Vector3(-0.5f, 0, 0.5f));
        WalkTo(f, carriers[1], new Vector3(0.5f, 0, 0.5f));
        Assert.Equal(carriers, counter.DeliveryGuys);
        Assert.Same(carriers[chosen], counter.GetDeliveryGuy());
    }

    [Fact]
    public void A_carrier_is_registered_once_per_entry_and_removed_once_per_exit()
    {
        var f = new GameFixture();
        var counter = Counter(f, Vector3.Zero);
        var player = f.Player(new Vector3(0, 0, 20), 10);
        f.Step();
        WalkTo(f, player, InCounter);
        WalkTo(f, player, new Vector3(0, 0, 20));
        Assert.Empty(counter.DeliveryGuys);
        Assert.False(counter.IsOperating());
        WalkTo(f, player, InCounter);
        counter.AssignDeliveryGuy(player);                       // a second registration for the same carrier
        Assert.Equal(2, counter.DeliveryGuys.Count);
        counter.RemoveDeliveryGuy(player);
        Assert.Same(player, Assert.Single(counter.DeliveryGuys));
        Assert.True(counter.IsOperating());
    }

    [Theory]
    [InlineData("collider switched off")]
    [InlineData("hidden")]
    [InlineData("left after entering another station")]
    public void A_registration_does_not_outlive_the_carriers_presence(string how)
    {
        // Contacts that end without an exit (a collider switched off, as on boarding the forklift;
        // a hidden carrier) and an exit that stops the roles of the station entered last would
        // leave the carrier registered, and customers served from a carrier standing elsewhere.
        var f = new GameFixture();
        var counter = Counter(f, Vector3.Zero);
        var other = f.Station<PlayerScriptTests.Bare>("other", new Vector3(1.5f, 0, 0));
        f.Volume(other, new Vector3(2, 2, 2));
        var player = f.Player(new Vector3(0, 0, 20), 10);
        f.Load(player, Good);
        WalkTo(f, player, new Vector3(-0.3f, 0, 0));
        Assert.Same(player, counter.GetDeliveryGuy());
        Assert.Same(player.Node, counter.MoneyCollector);
        switch (how)
        {
            case "collider switched off": player.GetComponent<Collider>().Enabled = false; f.Step(2); break;
            case "hidden": player.SceneObject.SetActive(false); f.Step(2); break;
            default:
                WalkTo(f, player, new Vector3(0.8f, 0, 0));     // into the other station too
                WalkTo(f, player, new Vector3(2f, 0, 0));       // out of the counter: the other's roles are stopped
                break;
        }
        Assert.Null(counter.GetDeliveryGuy());
        Assert.False(counter.IsOperating());
        Assert.Empty(counter.myOperators);
        Assert.Null(counter.MoneyCollector);
    }

    [Theory]
    [InlineData(1, 1, "002")]
    [InlineData(998, 1, "999")]
    [InlineData(999, 1, "1000")]
    [InlineData(1000, 2, "1002")]
    public void The_queue_label_counts_on_past_999(int count, int payments, string shown)
    {
        var f = new GameFixture();
        var counter = Counter(f, Vector3.Zero);
        f.Step();
        counter.queueCount = count;
        for (int i = 0; i < payments; i++) counter.MoneyTransactionCompleted();
        Assert.Equal(shown, counter.queueCaller.Text);
    }
}

/// <summary>The counter's check of who stands at it, asked by every waiting receiver, must not build up.</summary>
[Collection(AllocationMeasurements.Name)]
public class DeliveryCounterSteadyStateTests
{
    [Fact]
    public void Asking_again_and_again_whether_the_counter_is_worked_allocates_nothing()
    {
        // Its look at the carrier's colliders once kept every collider it had ever looked at:
        // the list grew with each question and each question took longer than the last.
        var f = new GameFixture();
        var counter = Counter(f, Vector3.Zero);
        var player = f.Player(new Vector3(0, 0, 0.5f), 10);
        f.Step(3);
        Assert.True(counter.IsOperating());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++) Assert.True(counter.IsOperating());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(player, counter.GetDeliveryGuy());
    }
}
