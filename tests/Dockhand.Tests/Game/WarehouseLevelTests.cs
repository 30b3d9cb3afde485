/*
 * Exercises the warehouse.json level in two ways: through the scene checker and loader alone, and
 * by steering the character through it with stick input. Each playing test builds its own world,
 * so no state passes between tests. Boot.Start has to fill the world before objects are looked up
 * in it. After that a test sets the input, steps the world and asserts on what the character,
 * truck and trash hold, with waits measured in game time.
 */
using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Tests.Game;

/// <summary>The shipped level: it checks, loads and plays.</summary>
public class WarehouseLevelTests
{
    /// <summary>
    /// Resolved against the test binaries' folder, so the working directory of the test run doesn't
    /// matter.
    /// </summary>
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    [Fact]
    public void The_shipped_level_checks_ok()
    {
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ShippedLevel, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    [Fact]
    public void A_dangling_reference_is_named_with_its_json_path()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-level");
        // The finally block removes the temporary folder even when an assertion throws.
        try
        {
            var copy = Path.Combine(dir.FullName, "warehouse.json");
            // The quotes are part of the search text, so only a value that is exactly this
            // reference changes. If the level stopped using it, the copy would stay intact and the
            // exit code assertion below would fail.
            File.WriteAllText(copy, File.ReadAllText(ShippedLevel).Replace("\"@truckParking\"", "\"@truckNowhere\""));
            var output = new StringWriter();
            Assert.Equal(2, Boot.CheckScene(copy, output));
            // The object index is matched as any number, so reordering the level's objects doesn't
            // break the test. The message must start with the bare file name, not the temporary
            // path.
            Assert.Matches(@"^warehouse\.json: objects\[\d+\]\.components\.TruckDriverIn\.parkingSpot: no object with id ""truckNowhere""", output.ToString());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_level_loads_and_the_truck_parks_with_a_full_pallet()
    {
        var world = new World(5);
        var errors = new StringWriter();
        Assert.True(Boot.Start(world, ShippedLevel, errors), errors.ToString());
        Assert.Equal(0.8f, world.TimeScale);
        var truck = world.FindComponent<TruckDriverIn>();
        world.RunFor(8f);
        Assert.True(truck.myPad.ActiveSelf);
        Assert.Equal(8, truck.GetItemList().Count);
        // Checked after the run, so errors logged while playing count as well as those from
        // loading.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>Plays the shipped level headless with the keys' stick, as a player would.</summary>
public class WarehousePlaythroughTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
    private const float Frame = 1f / 60f;

    private sealed class Session
    {
        public readonly World World = new(11);
        public PlayerScript Player;
        public TruckDriverIn Truck;
        public Trash Trash;

        public Session()
        {
            Assert.True(Boot.Start(World, ShippedLevel, new StringWriter()));
            Player = World.FindById("player").GetComponent<PlayerScript>();
            Truck = World.FindComponent<TruckDriverIn>();
            Trash = World.FindComponent<Trash>();
        }

        /// <summary>Pushes the stick towards a point until the character stands within 0.5 of it.</summary>
        public void WalkTo(Vector3 target, float maxSeconds = 20f)
        {
            var start = World.GameTime;
            while (true)
            {
                var d = target - Player.Node.Position;
                // Height is ignored, so a target above or below the character's origin can still
                // be reached.
                d.Y = 0;
                // Leaving here also keeps a zero vector away from Normalize, which would give NaN.
                if (d.Length() < 0.5f) break;
                Assert.True(World.GameTime - start < maxSeconds, $"stuck at {Player.Node.Position} on the way to {target}");
                var dir = Vector2.Normalize(new Vector2(d.X, d.Z));
                // The direction is recomputed for each step, so the character keeps heading for
                // the target after being pushed aside.
                World.Input.Update(false, Vector2.Zero, dir);
                World.Step(Frame);
            }
            // Wait doesn't touch the input, so the stick has to be centred before a test stands
            // still.
            Release();
        }

        public void Release()
        {
            World.Input.Update(false, Vector2.Zero, Vector2.Zero);
            World.Step(Frame);
        }

        public void Wait(float seconds)
        {
            // May overrun by up to one step, since time is only compared between steps.
            var end = World.GameTime + seconds;
            while (World.GameTime < end) World.Step(Frame);
        }
    }

    [Fact]
    public void The_character_takes_the_trucks_boxes_empties_them_into_the_trash_and_the_truck_comes_back()
    {
        var s = new Session();
        s.Wait(7f);                                           // the truck parks
        Assert.True(s.Truck.myPad.ActiveSelf);
        // Stored now because the later walks return to this same spot.
        var pad = s.Truck.myPad.Node.Position;

        s.WalkTo(pad);
        s.Wait(3f);
        Assert.Equal(5, s.Player.GetItemList().Count);        // full: the truck stops giving
        Assert.Equal(3, s.Truck.GetItemList().Count);

        var trash = s.Trash.Node.Position + new Vector3(0, 0, 1.2f);
        s.WalkTo(trash);
        s.Wait(2f);
        Assert.Empty(s.Player.GetItemList());
        Assert.Equal(5, s.Trash.GetItemList().Count);

        s.WalkTo(pad);
        s.Wait(2f);
        // The 3 boxes left from the first visit: 8 - 5 = 3, which fits under the 5 the character
        // carried before.
        Assert.Equal(3, s.Player.GetItemList().Count);
        Assert.Empty(s.Truck.GetItemList());
        Assert.True(s.Truck.myPad.ActiveSelf);                // waits for the carrier to leave

        s.WalkTo(pad + new Vector3(0, 0, -5));
        s.Wait(1f);
        Assert.False(s.Truck.myPad.ActiveSelf);               // gone
        s.Wait(14f);
        Assert.True(s.Truck.myPad.ActiveSelf);                // back with a new pallet
        Assert.Equal(8, s.Truck.GetItemList().Count);
    }

    [Theory]
    [InlineData(-12f, 30f)]    // out through the truck door while the truck is away
    [InlineData(30f, 4f)]      // out through the loading door
    [InlineData(-30f, 0f)]     // through the left wall
    [InlineData(7.5f, -30f)]   // out through the customers' door in the front rail
    [InlineData(30f, 5f)]      // out through the receiving customers' door
    public void Walls_and_dock_edges_keep_the_character_inside_the_hall(float x, float z)
    {
        var s = new Session();
        var target = new Vector3(x, 0, z);
        var end = s.World.GameTime + 12;
        while (s.World.GameTime < end)
        {
            // No arrival check is needed: each target lies at least 10 units beyond the bounds
            // asserted below, so the direction can't shrink to zero while the walls hold.
            var d = target - s.Player.Node.Position;
            s.World.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
            s.World.Step(Frame);
        }
        var p = s.Player.Node.Position;
        // Both axes are checked for each target, so sliding along one wall and out through another
        // gap fails too.
        Assert.InRange(p.X, -20f, 20f);
        Assert.InRange(p.Z, -14.5f, 16.1f);
    }
}
