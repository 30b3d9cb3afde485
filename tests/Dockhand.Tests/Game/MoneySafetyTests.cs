using System.Diagnostics;
using Dockhand.Economy;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Game;

/// <summary>
/// No kill creates or loses money: whatever a save writes, the balance in it and what its pad
/// states say was paid in add up to the starting money and all money collected, so a game killed
/// at any moment restarts from a state that adds up too.
/// </summary>
public class MoneySafetyTests
{
    /// <summary>Collects a unit of money every <see cref="Every"/> seconds, counting it first.</summary>
    private sealed class Income : Component
    {
        public float Every = 0.2f;
        public int Earned;
        private float since;

        protected internal override void OnFrame()
        {
            since += World.DeltaTime;
            if (since < Every) return;
            since = 0f;
            Earned++;
            GameManager.instance.AddMoney();
        }
    }

    [Fact]
    public void Every_save_of_a_long_random_session_holds_a_balance_and_pad_states_that_add_up()
    {
        var store = PreferenceStore.InMemory();
        var s = new EconomyScene(store);
        var a = s.Pad("A", 20);
        var b = s.Pad("B", 30);
        var c = s.Pad("C", 40);
        var shelf = s.Station("shelf");
        var shelfUp = s.LevelPad("shelf up", new[] { 10, 15, 20, 25, 30, 35 }, shelf);
        var belt = s.Station("belt");
        var beltUp = s.LevelPad("belt up", new[] { 5, 8, 13, 21 }, belt, cost: 12);
        s.WithManager(new[] { a, b }, new[] { c });
        var income = s.Thing("income").AddComponent<Income>();
        Upgrade[] pads = { a, b, c, shelfUp, beltUp };
        s.Start();

        int saves = 0;
        var wrong = new List<string>();
        store.Saving += () =>
        {
            saves++;
            int paid = 0;
            foreach (var pad in pads) paid += pad.SavedPaidIn(store);
            int balance = store.GetInt("activatedsystems", GameManager.StartingMoney);
            if (balance + paid != GameManager.StartingMoney + income.Earned)
                wrong.Add($"save {saves} at {s.World.GameTime:0.00} s: balance {balance} + paid in {paid} != 75 + earned {income.Earned}");
        };

        var random = new Random(12);
        var spots = new Upgrade[] { a, b, c, shelfUp, beltUp, null };
        var stopAt = s.World.GameTime + 600;
        while (s.World.GameTime < stopAt)
        {
            var spot = spots[random.Next(spots.Length)];
            if (spot == null || !spot.SceneObject.ActiveInHierarchy) s.StepOffPads();
            else s.StandOn(spot);
            s.Wait(0.3f + 2.2f * (float)random.NextDouble());
            if (random.Next(40) == 0)
            {
                s.Ledger.SceneObject.SetActive(false);      // disabling the ledger saves
                s.Ledger.SceneObject.SetActive(true);
            }
        }

        Assert.Empty(wrong);
        Assert.True(saves > 1000, $"{saves} saves");
        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsActive(), p.myName));
        Assert.True(shelfUp.myLevel >= 3, $"shelf level {shelfUp.myLevel}");
        Assert.True(beltUp.myLevel >= 2, $"belt level {beltUp.myLevel}");
    }

    /// <summary>
    /// The soak program (tools/Dockhand.KillSoak) plays pads and income against a real save folder
    /// and audits the folder at every start. Killed with SIGKILL at random moments of its play, it
    /// must find a folder that adds up each time. tools/kill-soak.sh does the same a hundred times
    /// and more; this is the short round.
    /// </summary>
    [Fact]
    public void A_process_killed_at_random_moments_always_restarts_from_a_save_that_adds_up()
    {
        if (!OperatingSystem.IsLinux()) return;
        var program = Path.Combine(AppContext.BaseDirectory, "Dockhand.KillSoak");
        var save = Directory.CreateTempSubdirectory("dockhand-killsoak");
        var random = new Random(5);
        try
        {
            for (int run = 0; run < 12; run++)
            {
                using var p = Start(program, "--save-dir", save.FullName, "--seed", run.ToString());
                try
                {
                    var audit = p.StandardOutput.ReadLine();
                    Assert.StartsWith("audit ok", audit);
                    Assert.Equal("playing", p.StandardOutput.ReadLine());
                    Thread.Sleep(50 + random.Next(700));
                }
                finally
                {
                    if (!p.HasExited) p.Kill();                 // SIGKILL
                    p.WaitForExit();
                }
            }
            using var check = Start(program, "--save-dir", save.FullName, "--check");
            var last = check.StandardOutput.ReadToEnd();
            check.WaitForExit();
            Assert.Equal(0, check.ExitCode);
            Assert.StartsWith("audit ok", last);
            Assert.DoesNotContain("earned 0 ", last);          // money was collected, and survived the kills
        }
        finally
        {
            save.Delete(recursive: true);
        }
    }

    private static Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
