using Dockhand.Economy;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Game;

/// <summary>The unlock manager: groups of pads offered one after another, rebuilt from the saved pads at every start.</summary>
public class UnlockSequenceTests
{
    /// <summary>An unlock pad that counts its loads: each showing of a bought pad repeats its purchase.</summary>
    private sealed class CountingPad : Upgrade
    {
        public int Loads;
        public override void Load()
        {
            Loads++;
            base.Load();
        }
    }

    private static bool Offered(Upgrade pad) => pad.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Each_complete_group_offers_the_next()
    {
        var s = new EconomyScene();
        var a = s.Pad("A", 5);
        var b = s.Pad("B", 5);
        var c = s.Pad("C", 5);
        var d = s.Pad("D", 5);
        s.WithManager(new[] { a, b }, new[] { c }, new[] { d });
        s.Start();
        Assert.True(Offered(c));                               // until the manager's first frame
        s.Step();
        Assert.Equal(new[] { true, true, false, false }, new[] { Offered(a), Offered(b), Offered(c), Offered(d) });

        a.ActivateStation();
        Assert.False(Offered(c));
        b.ActivateStation();
        Assert.True(Offered(c));
        Assert.False(Offered(d));
        c.ActivateStation();
        Assert.True(Offered(d));
        Assert.Equal(new List<int> { 2, 1, 0 }, s.Manager.upgradesDone);
    }

    [Fact]
    public void A_restart_rebuilds_the_progress_from_the_saved_pads()
    {
        var store = PreferenceStore.InMemory();
        foreach (var name in new[] { "A", "B", "C" }) store.SetInt(name, -1);
        var s = new EconomyScene(store);
        var a = s.Pad("A", 5);
        var b = s.Pad("B", 5);
        var c = s.Pad("C", 5);
        var d = s.Pad("D", 5);
        s.WithManager(new[] { a, b }, new[] { c }, new[] { d });
        s.Start();
        s.Step();
        foreach (var bought in new[] { a, b, c })
        {
            Assert.False(Offered(bought));
            Assert.True(bought.myObject.ActiveSelf);
        }
        Assert.True(Offered(d));
        Assert.False(d.myObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_group_counts_as_complete()
    {
        var s = new EconomyScene();
        var a = s.Pad("A", 5);
        var d = s.Pad("D", 5);
        s.WithManager(new[] { a }, Array.Empty<Upgrade>(), new[] { d });
        s.Start();
        s.Step();
        Assert.True(Offered(a));
        Assert.True(Offered(d));
    }

    [Fact]
    public void Buying_the_pads_by_standing_on_them_walks_the_whole_sequence()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("activatedsystems", 100);
        var s = new EconomyScene(store);
        var a = s.Pad("A", 4);
        var b = s.Pad("B", 4);
        var c = s.Pad("C", 4);
        s.WithManager(new[] { a }, new[] { b }, new[] { c });
        s.Start();
        s.Step();
        foreach (var pad in new[] { a, b, c })
        {
            Assert.True(Offered(pad));
            s.StandOn(pad);
            s.StepUntil(() => pad.IsActive(), 3f);
            s.StepOffPads();
        }
        Assert.Equal(88, s.Ledger.GetMoney());
        Assert.All(new[] { a, b, c }, p => Assert.True(p.myObject.ActiveSelf));
    }

    /// <summary>
    /// A finished progression of one-pad groups: shown, each bought pad buys itself again and asks for
    /// a check, which run nested would show the later pads over and over (1956 loads for seven groups,
    /// a factorial of them for more). Every pad is shown a bounded number of times.
    /// </summary>
    [Fact]
    public void Restarting_a_finished_progression_shows_each_pad_a_few_times_not_factorially_many()
    {
        const int groups = 10;
        var store = PreferenceStore.InMemory();
        var s = new EconomyScene(store);
        var pads = new CountingPad[groups];
        for (int i = 0; i < groups; i++)
        {
            store.SetInt("P" + i, -1);
            pads[i] = (CountingPad)s.Pad("P" + i, 5, make: () => new CountingPad());
        }
        s.WithManager(pads.Select(p => new Upgrade[] { p }).ToArray());
        s.Start();
        s.Step();
        Assert.All(pads, p =>
        {
            Assert.False(Offered(p));
            Assert.True(p.myObject.ActiveSelf);
            Assert.InRange(p.Loads, 1, 6);
        });
    }

    /// <summary>
    /// Pads the file starts hidden are created only when the manager first shows them: each one
    /// loading as bought completes its group, which shows the next — the check is redone until
    /// nothing more completes.
    /// </summary>
    [Fact]
    public void Pads_created_when_first_shown_carry_the_sequence_on_as_they_load_bought()
    {
        var store = PreferenceStore.InMemory();
        foreach (var name in new[] { "A", "B", "C" }) store.SetInt(name, -1);
        var s = new EconomyScene(store);
        var a = s.Pad("A", 5);
        var b = s.Pad("B", 5, shown: false);
        var c = s.Pad("C", 5, shown: false);
        var d = s.Pad("D", 5, shown: false);
        s.WithManager(new[] { a }, new[] { b }, new[] { c }, new[] { d });
        s.Start();
        s.Step();
        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsActive() && p.myObject.ActiveSelf && !Offered(p)));
        Assert.True(Offered(d));
        Assert.False(d.IsActive());
    }

    [Fact]
    public void Entries_that_name_no_pad_are_left_out_of_their_group()
    {
        var s = new EconomyScene();
        var a = s.Pad("A", 5);
        var gone = s.Pad("gone", 5);
        var b = s.Pad("B", 5);
        s.WithManager(new[] { a, null, gone }, new[] { b });
        s.Manager.upgradeGroups.Add(new UpgradeManager.UpgradeGroup { upgrades = null });
        s.Start();
        gone.SceneObject.Destroy();
        s.Step();
        Assert.False(Offered(b));
        a.ActivateStation();
        Assert.True(Offered(b));
    }

    [Fact]
    public void A_pad_bought_before_the_first_frame_is_counted_by_the_first_check()
    {
        var s = new EconomyScene();
        var a = s.Pad("A", 5);
        var b = s.Pad("B", 5);
        s.WithManager(new[] { a }, new[] { b });
        s.Start();
        a.ActivateStation();                                   // not initiated yet: no effect
        Assert.False(s.Manager.initiated);
        s.Step();
        Assert.True(Offered(b));
    }
}
