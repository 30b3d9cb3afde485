/*
 * Plays out paying for things in a simulated scene: a ledger holds the money, and pads draw it off
 * unit by unit while the player stands on them. Tests seed a preference store, build an
 * EconomyScene with pads on it, call Start, and then move the player with StandOn and StepOffPads
 * while time advances. Results are read from the labels, the ledger and the store, since progress
 * has to survive a restart. Pads and stations are created before Start, and saved values must be
 * in the store before that too. An unlock pad is bought once and disappears, while a level pad
 * raises its station's level and stays.
 */
using Dockhand.Economy;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Game;

/// <summary>The money ledger and the pads the player pays into by standing on them.</summary>
[Collection(AllocationMeasurements.Name)]
public class UpgradePadTests
{
    /// <summary>
    /// Stands in for what an earlier session saved. The ledger keeps its balance under
    /// "activatedsystems". A pad uses its own name for the cost still to pay, with -1 meaning
    /// bought, and a level pad adds "level" to its name for the level reached.
    /// </summary>
    private static PreferenceStore StoreWith(params (string key, int value)[] values)
    {
        var store = PreferenceStore.InMemory();
        foreach (var (k, v) in values) store.SetInt(k, v);
        return store;
    }

    // ------------------------------------------------------------------ ledger

    [Fact]
    public void The_ledger_starts_at_75_and_saves_collected_money_at_once()
    {
        // No balance is saved here, so the ledger falls back to 75; each AddMoney call adds one,
        // which gives 78.
        var s = new EconomyScene().Start();
        Assert.Equal("75$", s.MoneyLabel.Text);
        Assert.Same(s.Ledger, GameManager.instance);

        for (int i = 0; i < 3; i++) s.Ledger.AddMoney();
        Assert.Equal("78$", s.MoneyLabel.Text);
        Assert.Equal(78, s.Store.GetInt("activatedsystems"));
        // Collecting saves at once, whereas spending only writes the value and leaves the saving
        // to a later step.
        Assert.False(s.Store.HasUnsavedChanges);
    }

    [Fact]
    public void Spent_money_is_written_into_the_store_at_once_and_saved_with_the_next_save()
    {
        var s = new EconomyScene(StoreWith(("activatedsystems", 78))).Start();
        for (int i = 0; i < 5; i++) s.Ledger.SpendMoney();
        Assert.Equal("73$", s.MoneyLabel.Text);
        // Not saved by the ledger: the pad the units went into writes its state beside them first.
        Assert.Equal(73, s.Store.GetInt("activatedsystems"));
        // If the ledger saved here by itself, a session ending at that moment could keep the loss
        // of money without the matching progress of the pad.
        Assert.True(s.Store.HasUnsavedChanges);

        s.Ledger.SceneObject.SetActive(false);                 // disabling the ledger saves
        Assert.False(s.Store.HasUnsavedChanges);
        Assert.Equal(73, s.Store.GetInt("activatedsystems"));
    }

    [Fact]
    public void The_table_level_is_the_reference_tables()
    {
        var s = new EconomyScene();
        var table = s.Station("table");
        // The table is assigned before the scene starts, and its level is changed afterwards, so
        // the ledger has to ask the table at the time of the call.
        s.Ledger.table = table;
        s.Start();
        table.LevelUpStation(2);
        Assert.Equal(2, s.Ledger.GetTableLevel());
    }

    // ------------------------------------------------------------------ unlock pads

    [Fact]
    public void A_first_visit_pays_nothing_for_a_second_then_a_unit_at_a_time_and_buys_the_pad()
    {
        // From a balance of 100 and a price of 10, the first unit goes between 0.95 s and 1.05 s,
        // leaving 99 and "9$"; the purchase then ends at 90.
        var s = new EconomyScene(StoreWith(("activatedsystems", 100)));
        var pad = s.Pad("shelf", 10);
        s.Start();
        Assert.False(pad.myObject.ActiveSelf);
        Assert.Equal("10$", pad.moneyText.Text);

        s.StandOn(pad);
        Assert.True(pad.anim.GetBool("Enter"));
        s.Wait(0.95f);
        Assert.Equal(100, s.Ledger.GetMoney());
        s.Wait(0.1f);
        Assert.Equal(99, s.Ledger.GetMoney());
        Assert.Equal("9$", pad.moneyText.Text);
        Assert.Equal("99$", s.MoneyLabel.Text);

        s.StepUntil(() => pad.IsActive(), 2f);
        Assert.Equal(90, s.Ledger.GetMoney());
        Assert.True(pad.myObject.ActiveSelf);
        // Buying swaps the two objects: the one that was sold appears and the pad hides itself.
        Assert.False(pad.SceneObject.ActiveSelf);
        // The -1 replaces the remaining cost as the mark of a bought pad. A cost of 0 would not
        // do, since that is also an ordinary number.
        Assert.Equal(-1, s.Store.GetInt("shelf"));
        Assert.Equal(90, s.Store.GetInt("activatedsystems"));
        // The price paid and the purchase are saved together, so a restart cannot find one without
        // the other.
        Assert.False(s.Store.HasUnsavedChanges);
    }

    [Fact]
    public void Standing_longer_pays_faster_a_tenth_of_the_interval_after_three_seconds()
    {
        // Both the balance and the price are far above what five seconds can take, so neither
        // running out of money nor buying the pad disturbs the rates.
        var s = new EconomyScene(StoreWith(("activatedsystems", 1000)));
        var pad = s.Pad("big", 500);
        s.Start();
        s.StandOn(pad);
        s.Wait(0.9f);
        Assert.Equal(500, pad.remainingCost);              // the first second of a first visit pays nothing
        s.Wait(0.1f);
        var paidPerSecond = new List<int>();
        for (int second = 1; second < 5; second++)
        {
            // Each pass measures one full second, beginning one second into the visit. The last
            // two have the same range because the rate stops rising once it reaches a tenth of the
            // interval.
            int before = pad.remainingCost;
            s.Wait(1f);
            paidPerSecond.Add(before - pad.remainingCost);
        }
        // 0.25 s / 3, / 6, / 10 at 60 frames a second: every 6th, 3rd and 2nd frame.
        Assert.InRange(paidPerSecond[0], 10, 13);
        Assert.InRange(paidPerSecond[1], 19, 22);
        Assert.InRange(paidPerSecond[2], 29, 31);
        Assert.InRange(paidPerSecond[3], 29, 31);
    }

    [Fact]
    public void Leaving_saves_what_is_left_and_the_next_visit_pays_at_once_at_the_rate_last_reached()
    {
        var s = new EconomyScene(StoreWith(("activatedsystems", 200)));
        var pad = s.Pad("table", 100);
        s.Start();
        s.StandOn(pad);
        // Stops after exactly four units, which gives the saved figures 100 - 4 = 96 for the pad
        // and 200 - 4 = 196 for the balance.
        s.StepUntil(() => pad.remainingCost == 96);
        s.StepOffPads();
        Assert.False(pad.anim.GetBool("Enter"));
        Assert.Equal(96, s.Store.GetInt("table"));
        Assert.Equal(196, s.Store.GetInt("activatedsystems"));
        Assert.Equal("96$", pad.moneyText.Text);
        // Stepping off is what saves a partly paid pad, together with the ledger's balance that
        // was written but not yet saved.
        Assert.False(s.Store.HasUnsavedChanges);

        // Stay past 3 s: the divider reaches 10 and is kept after leaving.
        s.StandOn(pad);
        s.Wait(3.5f);
        s.StepOffPads();
        int left = pad.remainingCost;
        s.StandOn(pad);
        // Six frames at one unit every second frame make about 3. A first visit would have paid
        // nothing in this time, so the result shows both that the opening delay is gone and that
        // the fast rate was kept.
        s.Wait(0.1f);
        Assert.InRange(left - pad.remainingCost, 2, 5);     // every 2nd frame from the first frames on
        s.Wait(1.0f);                                       // past 1 s of this visit: back to a third
        int at = pad.remainingCost;
        // Thirty frames at one unit every sixth make 5, where the kept rate would have given about
        // 15.
        s.Wait(0.5f);
        Assert.InRange(at - pad.remainingCost, 5, 6);
    }

    [Fact]
    public void Payment_waits_while_the_balance_is_zero_and_keeps_what_was_paid()
    {
        // Three units against a price of 5 leave 2 to pay when the balance reaches zero.
        var s = new EconomyScene(StoreWith(("activatedsystems", 3)));
        var pad = s.Pad("belt", 5);
        s.Start();
        s.StandOn(pad);
        s.Wait(3f);
        Assert.Equal(0, s.Ledger.GetMoney());
        Assert.Equal(2, pad.remainingCost);
        Assert.False(pad.IsActive());
        // The player has not moved, so payment must pick up by itself as soon as there is a unit
        // to take.
        s.Ledger.AddMoney();
        s.Wait(0.2f);
        Assert.Equal(1, pad.remainingCost);
    }

    [Fact]
    public void A_bought_pad_restarts_bought_its_object_shown_and_itself_hidden()
    {
        // One pad is marked bought and the other has 7 of its 10 left to pay; the saved figure
        // takes the place of the price given to the pad.
        var store = StoreWith(("shelf", -1), ("table", 7));
        var s = new EconomyScene(store);
        var bought = s.Pad("shelf", 10);
        var part = s.Pad("table", 10);
        s.Start();
        s.Step();
        Assert.True(bought.IsActive());
        Assert.True(bought.myObject.ActiveSelf);
        Assert.False(bought.SceneObject.ActiveSelf);
        Assert.False(part.myObject.ActiveSelf);
        Assert.Equal("7$", part.moneyText.Text);
    }

    [Fact]
    public void Without_a_ledger_or_a_manager_a_pad_pays_nothing_and_a_bought_one_still_loads()
    {
        // With no ledger there is nothing to take money from, so standing on the pad leaves its
        // cost untouched. Loading the bought pad needs only the store.
        var s = new EconomyScene(StoreWith(("old", -1)), ledger: false);
        var pad = s.Pad("new", 5);
        var old = s.Pad("old", 5);
        s.Start();
        s.StandOn(pad);
        s.Wait(2f);
        Assert.Equal(5, pad.remainingCost);
        Assert.True(old.IsActive());
        Assert.True(old.myObject.ActiveSelf);
    }

    [Fact]
    public void A_pad_made_before_the_ledger_finds_it_when_paid_into()
    {
        // No create-first order: the pad is created first and finds the ledger when the player pays.
        var s = new EconomyScene(StoreWith(("activatedsystems", 10)), ledger: false);
        var pad = s.Pad("early", 3);
        var ledgerObject = new Dockhand.Platform.Scene.SceneObject("Ledger");
        ledgerObject.AddComponent<GameManager>();
        s.Start();
        // The ledger joins after the pad has started, so a pad that looked for it only once, at
        // its own start, would never be able to pay.
        s.World.Add(ledgerObject);
        s.StandOn(pad);
        s.StepUntil(() => pad.IsActive(), 3f);
        // The scene was built without its own ledger, so the balance is read through the shared
        // instance: 10 - 3 = 7.
        Assert.Equal(7, GameManager.instance.GetMoney());
    }

    // ------------------------------------------------------------------ level pads

    [Theory]
    [InlineData(0, 15)]
    [InlineData(25, 25)]
    public void A_level_pad_sells_one_level_per_visit_up_to_max(int myCost, int firstPrice)
    {
        // A cost of 0 takes the first price from the table, 15, while 25 overrides it. The
        // override holds for the first level only: afterwards the second price, 20, applies in
        // both cases. With 25 the balance goes from 200 to 175 and then to 155.
        var s = new EconomyScene(StoreWith(("activatedsystems", 200)));
        var station = s.Station("shelf");
        var pad = s.LevelPad("shelf up", new[] { 15, 20, 40 }, station, cost: myCost);
        s.Start();
        s.Step();
        Assert.Equal("Lvl 1", pad.levelText.Text);
        Assert.Equal(firstPrice + "$", pad.moneyText.Text);
        Assert.Equal(firstPrice, pad.CurrentPrice);
        Assert.True(pad.coll.Enabled);

        s.StandOn(pad);
        s.StepUntil(() => station.GetMyLevel() == 1, 5f);
        Assert.Equal(200 - firstPrice, s.Ledger.GetMoney());
        Assert.Equal("Lvl 2", pad.levelText.Text);
        Assert.Equal("20$", pad.moneyText.Text);
        Assert.Equal(20, pad.CurrentPrice);
        // Level and price are stored separately, and the price stored is already that of the next
        // level, so a restart resumes at the right amount.
        Assert.Equal(1, s.Store.GetInt("shelf uplevel"));
        Assert.Equal(20, s.Store.GetInt("shelf up"));
        // The player is still on the pad and has money left; without the stop after a sale, the
        // next level would be paid for during this wait.
        s.Wait(2f);
        Assert.Equal(200 - firstPrice, s.Ledger.GetMoney());   // stopped until the player steps on again

        s.StepOffPads();
        s.StandOn(pad);
        s.StepUntil(() => station.GetMyLevel() == 2, 5f);
        Assert.Equal(200 - firstPrice - 20, s.Ledger.GetMoney());
        // Three prices give the levels 0, 1 and 2, and reaching the last index is the maximum, so
        // the price of 40 is not charged. Switching the collider off keeps the pad from noticing
        // the player again.
        Assert.Equal("MAX", pad.levelText.Text);
        Assert.Equal("", pad.moneyText.Text);
        Assert.False(pad.coll.Enabled);
        s.Wait(2f);
        Assert.Equal(200 - firstPrice - 20, s.Ledger.GetMoney());
    }

    [Fact]
    public void After_a_restart_the_station_has_its_level_as_soon_as_the_pad_is_enabled()
    {
        var store = StoreWith(("belt up", 20), ("belt uplevel", 1));
        var s = new EconomyScene(store);
        var station = s.Station("belt");
        var pad = s.LevelPad("belt up", new[] { 15, 20, 40 }, station);
        s.Start();
        // Checked before the first step because other code may read the station's level in the
        // first frame; the pad's labels are only checked after it.
        Assert.Equal(1, station.GetMyLevel());                 // before any frame
        s.Step();
        Assert.Equal("Lvl 2", pad.levelText.Text);
        Assert.Equal("20$", pad.moneyText.Text);
    }

    /// <summary>Saved levels a later level file may no longer have: each is the last level the pad knows, never an index fault.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(99, 2)]
    [InlineData(-4, 0)]
    public void A_saved_level_outside_the_prices_is_held_to_them(int saved, int level)
    {
        // Three prices allow levels 0 to 2, so 3 and 99 become 2 and -4 becomes 0. Both the
        // station and the pad must hold the corrected level, or they would disagree about the next
        // one.
        var store = StoreWith(("pad", 0), ("padlevel", saved));
        var s = new EconomyScene(store);
        var station = s.Station("station");
        var pad = s.LevelPad("pad", new[] { 15, 20, 40 }, station);
        s.Start();
        s.Step();
        Assert.Equal(level, station.GetMyLevel());
        Assert.Equal(level, pad.myLevel);
        Assert.Equal(level == 2, pad.IsMaxLevel);
        Assert.Equal(level == 2 ? "MAX" : "Lvl 1", pad.levelText.Text);
    }

    [Fact]
    public void A_level_pad_stays_hidden_until_its_station_is_shown_and_appears_within_half_a_second()
    {
        var s = new EconomyScene(StoreWith(("activatedsystems", 100)));
        var station = s.Station("forklift", shown: false);
        var pad = s.LevelPad("forklift up", new[] { 10, 20 }, station);
        s.Start();
        s.Wait(2f);
        // The pad object itself stays active and only its first child and its collider are
        // switched off, which leaves the pad able to notice when its station appears.
        var visual = pad.Node.GetChild(0).SceneObject;
        Assert.False(visual.ActiveSelf);
        Assert.False(pad.coll.Enabled);
        // Being at the pad's position must not cost anything while it is hidden: with its collider
        // off, the full 100 remains.
        s.StandOn(pad);
        s.Wait(2f);
        Assert.Equal(100, s.Ledger.GetMoney());

        station.SceneObject.SetActive(true);
        s.Wait(0.5f);
        Assert.True(visual.ActiveSelf);
        Assert.True(pad.coll.Enabled);
        Assert.Equal("10$", pad.moneyText.Text);
    }

    [Fact]
    public void Any_collider_leaving_a_level_pad_stops_the_players_payment_until_it_steps_on_again()
    {
        var s = new EconomyScene(StoreWith(("activatedsystems", 100)));
        var station = s.Station("table");
        var pad = s.LevelPad("table up", new[] { 50, 60 }, station);
        var crate = s.Thing("crate");
        // The crate needs a body and a collider of its own for the pad to notice it, and it starts
        // far away so that it does not touch the pad early.
        var body = crate.AddComponent<RigidBody>();
        body.isKinematic = true;
        crate.AddComponent<BoxCollider>().isTrigger = true;
        crate.Node.LocalPosition = new System.Numerics.Vector3(0, 0, -20);
        s.Start();
        s.Step();
        s.StandOn(pad);
        s.Wait(1.5f);
        Assert.True(pad.staying);
        Assert.Equal(1.2f, pad.Node.LocalScale.X, 3);         // swelled while stood on

        crate.Node.Position = pad.Node.Position;
        // The crate needs steps on the pad before it is taken away, since a contact must first
        // begin in order to end.
        s.Step(2);
        crate.Node.Position = new System.Numerics.Vector3(0, 0, -20);
        s.Step(2);
        Assert.False(pad.staying);
        // The player has stayed on the pad all along, so an unchanged figure shows that it was the
        // crate's leaving that ended the payment. The amount left is saved at that moment as well.
        int left = pad.remainingCost;
        s.Wait(1.5f);
        Assert.Equal(left, pad.remainingCost);
        Assert.Equal(left, s.Store.GetInt("table up"));

        // Stepping off and on again is needed to begin a new visit; merely remaining on the pad
        // does not restart payment.
        s.StepOffPads();
        s.StandOn(pad);
        s.Wait(0.5f);
        Assert.True(pad.remainingCost < left);
    }

    [Fact]
    public void A_level_pad_never_counts_as_bought()
    {
        var s = new EconomyScene(StoreWith(("activatedsystems", 100)));
        var station = s.Station("table");
        var pad = s.LevelPad("table up", new[] { 5, 6, 7 }, station);
        s.Start();
        s.StandOn(pad);
        // A sale has been completed at this point, which is when an unlock pad would report itself
        // bought and hide.
        s.StepUntil(() => station.GetMyLevel() == 1, 5f);
        Assert.False(pad.IsActive());
        Assert.True(pad.SceneObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ steady state

    /// <summary>
    /// Bytes allocated on this thread by <paramref name="run"/>, the least of three runs. A garbage
    /// collection that a test running in parallel sets off counts the unused rest of this thread's
    /// allocation buffer (some kilobytes) as allocated here; an allocation per frame shows in every run.
    /// </summary>
    private static long LeastAllocatedBy(Action run)
    {
        long least = long.MaxValue;
        // Ends early once a run allocates nothing, so the action runs between one and three times,
        // and the caller has to allow for its effects being repeated.
        for (int i = 0; i < 3 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Standing_on_a_pad_and_paying_allocates_nothing_once_warm()
    {
        // The balance and prices are large enough that payment goes on throughout the warm-up and
        // the measured seconds, without a purchase or an empty ledger interrupting it.
        var s = new EconomyScene(StoreWith(("activatedsystems", 100_000)));
        var pad = s.Pad("big", 5000);
        var station = s.Station("station");
        var levelPad = s.LevelPad("big up", new[] { 4000, 4000 }, station);
        s.Start();
        foreach (var p in new Upgrade[] { pad, levelPad })
        {
            s.StandOn(p);
            s.Wait(4f);                                         // the fastest rate, every label made once
            int before = p.remainingCost;
            Assert.Equal(0, LeastAllocatedBy(() => s.Wait(1f)));
            // Proves that payments really were made during the measurement. At about 30 units a
            // second, one run gives about 30 and three give about 90, hence the wide range.
            Assert.InRange(before - p.remainingCost, 28, 95);
            // Read after measuring, because building the expected text allocates a string itself.
            Assert.Equal(p.remainingCost + "$", p.moneyText.Text);
            s.StepOffPads();
        }
    }
}
