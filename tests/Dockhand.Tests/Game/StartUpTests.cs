/*
 * Plays the game's start without a window and checks what the player would see and what the world
 * holds afterwards. Started boots the loading level, and the tests then step frames until its
 * LoadScene component is gone, which marks the switch to the warehouse. Snapshot turns a world
 * into text so that a warehouse loaded in slices can be compared with one loaded at once. The
 * remaining tests put FBScript into a bare world to check the social layer's start and the way
 * hiding the screen halts game time.
 */
using System.Globalization;
using System.Numerics;
using Dockhand.App;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Services;
using Dockhand.Platform.Tweens;
using Dockhand.Platform.UI;

namespace Dockhand.Tests.Game;

/// <summary>The game's start: the loading level, its bar, the switch to the warehouse, and the social layer's hiding.</summary>
public class StartUpTests
{
    private const float Frame = 1f / 60f;
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    /// <summary>
    /// The rows follow progress divided by 0.9 and capped at 1: 0.45 / 0.9 gives 0.5, while 0.95
    /// would give more than 1 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    [InlineData(1f, 1f)]
    public void The_bar_is_full_once_only_the_switch_remains(float progress, float fill)
    {
        Assert.Equal(fill, LoadScene.FillFor(progress), 5);
    }

    /// <summary>The game started as the desktop starts it, loading a slice of the warehouse a frame.</summary>
    private static World Started(int seed = 5, string warehouse = null)
    {
        var world = new World(seed);
        // A zero budget keeps each frame's share of the loading small, so the load spans many
        // frames and the bar can be caught at values in between.
        world.Scenes.FrameBudgetSeconds = 0;
        Assert.True(Boot.StartWithLoadingScreen(world, new StringWriter(), warehousePath: warehouse));
        return world;
    }

    [Fact]
    public void The_loading_level_fills_its_bar_starts_analytics_and_hands_over_to_the_warehouse()
    {
        var world = Started();
        var bar = world.FindComponent<LoadScene>()!.progressBar;
        Assert.Equal(0f, bar.fillAmount);
        var fills = new List<float>();
        // The bar is read before each step, so the last entry is the fill that stood in the final
        // frame of the loading level.
        while (world.FindComponent<LoadScene>() != null)
        {
            fills.Add(bar.fillAmount);
            world.Step(Frame);
            // Ends the test if the switch never comes; 5000 frames are about 83 seconds at this
            // frame length.
            Assert.True(fills.Count < 5000);
        }
        Assert.True(world.Analytics.IsInitialized);
        Assert.Contains(fills, f => f > 0.2f && f < 0.8f);
        // Pairs each fill with the one after it, so a bar that ever moves back fails.
        Assert.All(fills.Zip(fills.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(1f, fills[^1]);   // drawn full for a frame before the switch

        // The warehouse is in, the loading level gone, the start-up object kept.
        Assert.NotNull(world.FindComponent<TruckDriverIn>());
        Assert.Null(world.FindComponent<Rotator>());
        // Becomes a non-null string only if the text found is the loading level's title, so a
        // warehouse text with other words passes, as does no text at all.
        Assert.Null(world.FindComponent<ScreenText>() is { text: "Dockhand" } ? "title" : null);
        var startUp = world.FindComponent<FBScript>();
        Assert.NotNull(startUp);
        Assert.True(startUp.SceneObject.KeepAcrossSceneLoads);
        Assert.Equal(1, ((OfflineSocialNetwork)world.Social).Activations);
        // The follow camera in the warehouse sets this scale, so finding it shows that the level
        // has started and not merely been loaded.
        Assert.Equal(0.8f, world.TimeScale);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Every object of the scene in tree order: name, shown, placement and components.</summary>
    private static List<string> Snapshot(World world)
    {
        var lines = new List<string>();
        // Writes an object before its children and passes its path down, so a child b of root a
        // begins with /a/b. Positions are rounded to three decimals, and a changed order of
        // siblings counts as a difference too.
        void Visit(SceneObject o, string path)
        {
            var p = o.Node.Position;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{path}/{o.Name} {o.ActiveSelf} ({p.X:0.###},{p.Y:0.###},{p.Z:0.###}) {string.Join(",", o.Components.Select(c => c.GetType().Name))}"));
            for (int i = 0; i < o.Node.ChildCount; i++) Visit(o.Node.GetChild(i).SceneObject, path + "/" + o.Name);
        }
        // The start-up object is kept from the loading level and does not belong to the warehouse,
        // so it is left out of the comparison.
        foreach (var r in world.Roots)
            if (r.GetComponent<FBScript>() == null) Visit(r, "");
        return lines;
    }

    [Fact]
    public void The_warehouse_loaded_behind_the_loading_screen_is_the_one_loaded_at_once_and_plays_the_same()
    {
        // Uses the same seed as Started does by default; with different seeds the two runs could
        // drift apart for reasons unrelated to loading.
        var direct = new World(5);
        Assert.True(Boot.Start(direct, ShippedLevel, new StringWriter()));
        direct.Step(Frame);

        var shown = Started();
        while (shown.FindComponent<LoadScene>() != null) shown.Step(Frame);

        // Both have played the warehouse's first frame.
        Assert.Equal(Snapshot(direct), Snapshot(shown));
        direct.RunFor(20f);
        shown.RunFor(20f);
        Assert.Equal(Snapshot(direct), Snapshot(shown));
        // A snapshot shows objects and components but not what a station holds in its list, so the
        // truck's load is compared separately.
        Assert.Equal(direct.FindComponent<TruckDriverIn>()!.GetItemList().Count, shown.FindComponent<TruckDriverIn>()!.GetItemList().Count);
    }

    [Fact]
    public void A_faulty_warehouse_behind_the_loading_screen_reports_the_faults_of_the_direct_load_and_makes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-start");
        try
        {
            // Points a reference at an id that no object has. The level stays valid JSON, so the
            // fault arises in resolving the reference, not in reading the file.
            var copy = LevelJson.Write(dir, "warehouse.json", File.ReadAllText(ShippedLevel).Replace("\"@truckParking\"", "\"@truckNowhere\""));
            var direct = new StringWriter();
            Assert.False(Boot.Start(new World(5), copy, direct));

            // Starting succeeds even with the faulty level, because the loading screen itself is
            // sound; the fault only appears in Scenes.Failure as frames go by.
            var world = Started(warehouse: copy);
            var roots = world.Roots.ToArray();
            for (int i = 0; i < 10 && world.Scenes.Failure == null; i++) world.Step(Frame);
            Assert.NotNull(world.Scenes.Failure);
            var faults = new StringWriter();
            world.Scenes.Failure!.Faults.WriteTo(faults);
            Assert.Equal(direct.ToString(), faults.ToString());
            Assert.Contains("parkingSpot: no object with id \"truckNowhere\"", faults.ToString());
            // The roots noted before the first step must be the same objects in the same order, so
            // a failed load leaves neither half a warehouse nor an emptied loading level.
            Assert.Equal(roots, world.Roots);
            Assert.Null(world.FindComponent<TruckDriverIn>());
        }
        finally { dir.Delete(true); }
    }

    // ------------------------------------------------------------------ the social layer

    private sealed class SocialStub : ISocialNetwork
    {
        public bool Succeeds = true;
        public int Inits, Activations;
        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Calls back before it returns, with IsInitialized already set, so the callback can read
        /// the outcome. The hiddenOrShown callback is never invoked; the tests hide the game
        /// through world.Screen.
        /// </summary>
        public void Init(Action initialized, Action<bool> hiddenOrShown)
        {
            Inits++;
            IsInitialized = Succeeds;
            initialized();
        }

        public void ActivateApp() => Activations++;
    }

    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 1, 0)]
    public void The_social_layer_is_initialised_once_and_a_failure_is_one_log_line(bool succeeds, int inits, int activations)
    {
        var world = new World();
        var social = new SocialStub { Succeeds = succeeds };
        // Has to be in place before FBScript is added: the counts are checked without a single
        // frame, so the component uses the layer as soon as it is added.
        world.Social = social;
        var first = world.CreateObject("start-up");
        first.AddComponent<FBScript>();
        // A second start-up (the loading level entered again) finds the layer up and only reports an activation.
        if (succeeds) world.CreateObject("again").AddComponent<FBScript>();

        // On success one activation follows the initialisation and one comes from the second
        // start-up, which makes 2. A failed initialisation activates nothing.
        Assert.Equal((inits, activations), (social.Inits, social.Activations));
        Assert.Equal(succeeds ? 0 : 1, world.Log.Entries.Count(e => e.Message == "Failed to Initialize the Facebook SDK" && e.Level == LogLevel.Info));
        Assert.True(first.KeepAcrossSceneLoads);
    }

    /// <summary>A routine that counts its frames, for seeing whether game time runs.</summary>
    private sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void OnFirstFrame() => StartRoutine(Count());

        /// <summary>
        /// Adds one each time the routine is resumed and never ends, so a count that stands still
        /// means routines are not being run.
        /// </summary>
        private IEnumerator<Dockhand.Platform.Deferred.Wait> Count()
        {
            while (true)
            {
                Ticks++;
                yield return Dockhand.Platform.Deferred.Wait.Frame;
            }
        }
    }

    [Fact]
    public void While_the_game_is_hidden_routines_tweens_and_bodies_stand_still_and_shown_it_goes_on_at_its_own_scale()
    {
        var world = new World();
        world.CreateObject("start-up").AddComponent<FBScript>();
        var ticker = world.CreateObject("ticker").AddComponent<Ticker>();
        var mover = world.CreateObject("mover");
        // Linear over 10 units in 10 seconds moves one unit per second of game time, which makes
        // the distance a direct measure of the time that ran.
        var tween = mover.Node.TweenPosition(new Vector3(10, 0, 0), 10f).SetEase(Ease.Linear);
        var ball = new SceneObject("ball");
        var body = ball.AddComponent<RigidBody>();
        // Without gravity only the velocity given below moves the ball, so its Z alone tells
        // whether physics runs.
        body.useGravity = false;
        ball.AddComponent<SphereCollider>();
        world.Add(ball);
        body.Velocity = new Vector3(0, 0, 1);
        world.TimeScale = 0.8f;   // the follow camera's scale
        world.RunFor(1f);

        world.Screen.SetHidden(true);
        // Taken after hiding and before any further frame, so the comparisons below can be exact
        // instead of within a tolerance.
        int ticks = ticker.Ticks;
        var (x, z, time) = (mover.Node.Position.X, body.Position.Z, world.GameTime);
        world.TimeScale = 0.8f;   // set again while hidden (a level switching in): still nothing runs
        world.RunFor(3f);
        Assert.Equal(ticks, ticker.Ticks);
        Assert.Equal(x, mover.Node.Position.X);
        Assert.Equal(z, body.Position.Z);
        Assert.Equal(time, world.GameTime);
        // The tween has to be paused, not ended, or it could not go on from the same place once
        // the game is shown.
        Assert.True(tween.IsActive);

        world.Screen.SetHidden(false);
        world.RunFor(1f);
        Assert.Equal(0.8f, world.TimeScale);
        // One second at scale 0.8 adds 0.8 seconds of game time, and the tween advances 0.8 units
        // with it. The three hidden seconds are not made up for.
        Assert.Equal(time + 0.8, world.GameTime, 3);
        Assert.Equal(x + 0.8f, mover.Node.Position.X, 2);
        Assert.True(ticker.Ticks > ticks);
        Assert.True(body.Position.Z > z);
    }

    [Fact]
    public void A_game_hidden_before_the_social_layer_starts_stands_still_from_the_start()
    {
        var world = new World();
        // Hiding comes before FBScript exists, so no change is left for it to be told about; the
        // clock must stay at zero from the state alone.
        world.Screen.SetHidden(true);
        world.CreateObject("start-up").AddComponent<FBScript>();
        world.RunFor(1f);
        Assert.Equal(0.0, world.GameTime);
        world.Screen.SetHidden(false);
        world.RunFor(1f);
        // No follow camera is present here to slow the world, so one second shown is one full
        // second of game time.
        Assert.Equal(1.0, world.GameTime, 3);
    }
}
