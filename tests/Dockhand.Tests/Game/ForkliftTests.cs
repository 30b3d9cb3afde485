/*
 * Checks the timing and edge cases of boarding, driving, lifting and setting down a pallet, each
 * case in a freshly made world. All but one test get that world from Load, which returns a Trip
 * bundling the world with the components under test; the exception edits the level and boots it
 * itself. Tests that need a driver call Board first, and those that need a lifted pallet then call
 * PickUp or drive to the truck themselves. From there they feed pointer or key input frame by
 * frame, or call a trigger-entry handler directly where the moment of entry has to be exact.
 * Durations are game time, so changing a step length or the order of waits can move a check across
 * the limit it tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using static Dockhand.Core.Constants;
using static Dockhand.Tests.Game.ForkliftTripTests;

namespace Dockhand.Tests.Game;

/// <summary>The forklift, its base and its gear button, in the example level (examples/forklift.json).</summary>
public class ForkliftTests
{
    private const float Tick = 1f / 64f;      // exact in binary: game times below are exact

    /// <summary>
    /// Null when the world has no object with the id "forklift"; otherwise the one collider tagged
    /// as its base.
    /// </summary>
    private static Collider BaseVolume(Trip t) =>
        t.World.FindById("forklift") == null ? null : FindTagged(t.World, "ForkliftBase");

    /// <summary>
    /// Single makes this throw unless exactly one collider carries the tag, so a second base in the
    /// level would fail the tests instead of being picked at random.
    /// </summary>
    private static Collider FindTagged(World world, string tag)
    {
        var all = new List<Collider>();
        world.FindComponents(all);
        return all.Single(c => c.Tag == tag);
    }

    /// <summary>The character's trigger-entry handler, as if it had just walked into <paramref name="volume"/>.</summary>
    private static void Enter(Component carrier, Collider volume) => carrier.OnTriggerEnter(volume);

    /// <summary>
    /// Steps whole ticks until the time is reached. The closing check fails if the time is already
    /// past or is not a multiple of Tick, so a caller can't unknowingly test a moment next to the
    /// one it named.
    /// </summary>
    private static void StepTo(Trip t, double time)
    {
        while (t.World.GameTime < time - 1e-9) t.World.Step(Tick);
        Assert.Equal(time, t.World.GameTime, 9);
    }

    // ------------------------------------------------------------------ boarding and leaving

    [Theory]
    [InlineData(2.0, 0, false)]
    [InlineData(3.0, 0, false)]              // exactly 3 s after getting off: not yet
    [InlineData(3.015625, 0, true)]
    [InlineData(5.0, 1, false)]              // carrying something
    public void Boarding_needs_empty_hands_and_more_than_three_seconds_since_getting_off(double after, int items, bool boards)
    {
        var t = Load();
        // At scale 1 a step of Tick advances game time by Tick, which StepTo's exact check depends
        // on.
        t.World.TimeScale = 1f;
        var volume = BaseVolume(t);
        t.World.Step(Tick);
        Enter(t.Player, volume);
        StepTo(t, 1.0);
        Assert.True(t.Player.CanDrive());
        // Getting off at exactly 10.0 gives the cases their zero: an `after` of 3.0 means entering
        // at 13.0, and 3.015625 is one tick later.
        StepTo(t, 10.0);
        t.Player.GetOffForklift();
        StepTo(t, 11.0);
        Assert.True(t.Player.CanWalk());
        // Runs not at all for the cases with 0 items. The one case that carries a box enters 5 s
        // after getting off, well past the time limit, so only the full hands can refuse it.
        for (int i = 0; i < items; i++)
        {
            var o = t.World.CreateObject("box");
            o.AddComponent<Item>().itemType = ItemTypes.incomingBox;
            t.Player.ReceiveItem(o.GetComponent<Item>());
        }

        StepTo(t, 10.0 + after);
        Enter(t.Player, volume);
        // Boarding takes away walking at once, in the entry handler itself, so no step is needed
        // between the entry and these checks.
        Assert.Equal(boards, !t.Player.CanWalk());
        Assert.Equal(boards, t.Player.GetComponent<AnimationController>().GetBool("Driving"));
    }

    [Fact]
    public void Boarding_in_the_first_physics_step_slides_the_gear_button_in()
    {
        // The character starts inside the base, so it boards in the physics step of the first
        // frame, before any first-frame step: the gear button is there already.
        var level = LevelJson.Parse(Level);
        // Moves the character in the parsed level rather than in the running world, since it has
        // to be inside the base before the first step.
        var player = level["objects"]!.AsArray().Single(o => (string)o!["name"] == "Player")!;
        player["position"] = new JsonArray(-1.5, 0, 0);
        var dir = Directory.CreateTempSubdirectory("dockhand-forklift");
        try
        {
            var path = Path.Combine(dir.FullName, "forklift.json");
            File.WriteAllText(path, level.ToJsonString());
            var world = new World(3);
            Assert.True(Boot.Start(world, path, new StringWriter()));
            world.Step(0.05f);                                             // a long first frame: physics steps before first frames
            var p = world.FindComponent<Dockhand.Player.PlayerScript>();
            // Checked after a single step: the character must have boarded within that first
            // frame.
            Assert.False(p.CanWalk());
            var button = world.FindComponent<GearChangerUI>();
            while (world.GameTime < 1.0) world.Step(1f / 60f);
            Assert.True(p.CanDrive());
            // 300 is the button's slid-in position; with nobody driving it rests at -300, as the
            // next test checks.
            Assert.Equal(300f, button.rect.anchoredPosition.X, 1);
            Assert.Equal(-235f, button.exitSign.anchoredPosition.X, 1);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Six seconds is beyond the five for which a new driver is kept on, so time alone would allow
    /// getting off here. With the seat empty the entry must still change nothing: the character
    /// neither moves nor loses its walking, and the button stays out.
    /// </summary>
    [Fact]
    public void A_forklift_shown_in_its_base_late_in_the_game_lets_nobody_off()
    {
        var t = Load();
        var forklift = t.Forklift.SceneObject;
        forklift.SetActive(false);
        t.Wait(6f);
        var standing = t.Player.Node.Position;
        forklift.SetActive(true);                                          // a fresh entry into its base, 6 s in
        t.Wait(1f);
        Assert.Equal(standing, t.Player.Node.Position);
        Assert.True(t.Player.CanWalk());
        Assert.Equal(-300f, t.Button.rect.anchoredPosition.X, 1);
    }

    [Fact]
    public void Entering_the_base_within_five_seconds_of_taking_the_seat_keeps_the_driver_on()
    {
        var t = Load();
        t.World.TimeScale = 1f;
        Board(t);
        var volume = BaseVolume(t);
        // Board returns once the character can drive, a little after it took the seat, so 4.5 s
        // more is meant to stay under the five-second limit and the extra second below to pass it.
        t.Wait(4.5f);
        Enter(t.Forklift, volume);
        Assert.True(t.Player.CanDrive());
        t.Wait(1f);
        var seat = t.Player.forkliftSeat;
        // Two units to the left of the seat, worked out before getting off while the seat's pose
        // is still the one that counts. Only X and Z are compared with it; the height must be 0.1,
        // not the seat's.
        var expected = seat.Position - 2f * seat.Right;
        Enter(t.Forklift, volume);
        Assert.False(t.Player.CanDrive());
        t.Wait(0.6f);
        Assert.True(t.Player.CanWalk());
        Assert.Null(t.Player.Node.Parent);
        Assert.Equal(expected.X, t.Player.Node.Position.X, 3);
        Assert.Equal(0.1f, t.Player.Node.Position.Y, 3);
        Assert.Equal(expected.Z, t.Player.Node.Position.Z, 3);
    }

    // ------------------------------------------------------------------ driving

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]             // stick straight up: straight ahead at speed
    [InlineData(1f, 0f, -1f, 0f)]            // straight down: still ahead, the stick's vertical plays no part
    [InlineData(-1f, 0f, 1f, 0f)]            // reverse gear: straight back
    [InlineData(1f, 1f, 0f, 1.8f)]           // full right at 90°/s: 1.8° a 0.02-s step
    [InlineData(-1f, 1f, 0f, -1.8f)]         // the same input in reverse turns the other way
    [InlineData(1f, 0.5f, 0f, 0.9f)]
    public void The_pointer_drives_at_one_speed_by_the_gear_and_the_stick_only_steers(float gear, float h, float v, float degreesPerStep)
    {
        var t = Load();
        t.World.TimeScale = 1f;
        Board(t);
        // Without drag the speed stays at 4, both while driving and when rolling on after the
        // release.
        t.Forklift.rb.drag = 0f;
        t.Forklift.rotationSpeed = 90f;
        t.Forklift.speed = 4f;
        if (gear < 0) t.Forklift.ChangeGear();
        // A full push is 110 UI units from the centre, scaled to pixels. Screen Y grows downwards,
        // so v is negated to make 1 mean up.
        void Hold() => t.World.Input.Update(true, t.Centre + new Vector2(h, -v) * 110f * t.World.Screen.UiScale, Vector2.Zero);
        t.World.Input.Update(true, t.Centre, Vector2.Zero);
        t.World.Step(0.02f);                                               // pressed: the stick's origin
        Hold();
        // One step with the stick already pushed comes before the starting pose is read, so the
        // ten measured steps all steer alike.
        t.World.Step(0.02f);
        float yaw0 = t.Forklift.Node.EulerAngles.Y;
        var pos0 = t.Forklift.Node.Position;
        for (int i = 0; i < 10; i++)
        {
            Hold();
            t.World.Step(0.02f);
        }
        // Shifting by 180 around the wrap gives a signed turn even across 0°. From yaw 0 to 342:
        // 342 + 180 = 522 wraps to 162, less 180 is -18, and over ten steps -1.8 each.
        float turned = (Angles.Wrap(t.Forklift.Node.EulerAngles.Y - yaw0 + 180f) - 180f) / 10f;
        Assert.Equal(degreesPerStep, turned, 3);
        Assert.Equal(4f, t.Forklift.rb.velocity.Length(), 3);
        Assert.Equal(gear, Vector3.Dot(Vector3.Normalize(t.Forklift.rb.velocity), t.Forklift.Node.Forward), 3);
        // Ten steps of 0.02 s at speed 4 cover 0.8. A turning forklift follows an arc, whose end
        // is nearer than that, so only the straight cases are measured.
        if (h == 0f) Assert.Equal(0.8f, Vector3.Distance(pos0, t.Forklift.Node.Position), 3);
        foreach (var tire in t.Forklift.tires)
            Assert.Equal(Angles.Wrap(-45f * h), Angles.Wrap(tire.LocalEulerAngles.Y), 2);

        t.Release();                                                       // no brake: it rolls on
        t.World.Step(0.02f);
        t.World.Step(0.02f);
        Assert.Equal(4f, t.Forklift.rb.velocity.Length(), 3);
    }

    // ------------------------------------------------------------------ the fork

    [Fact]
    public void Lifting_and_setting_down_suspend_driving_the_back_off_is_not_undone_by_a_held_pointer()
    {
        var t = Load();
        t.World.TimeScale = 1f;
        Board(t);
        float liftY = t.Forklift.lift.Position.Y;
        t.Until(() => t.Truck.myPad.ActiveSelf, 10f, "truck parked");
        t.Drive(t.Truck.myPalette.Position, () => t.Forklift.isLoaded, 6f, "pick-up");
        var turn = t.Forklift.Node.Rotation;
        t.Hold(1f);
        // Drive and the fresh press in Hold have each used a frame since the pick-up, and this
        // wait takes 56: after 58 frames (0.967 s) the fork is still lifting. Three more make 61
        // (1.017 s), and it is done, so the two checks close in on one second.
        t.Wait(0.93f);
        Assert.True(t.Forklift.isLoading);
        Assert.Equal(turn, t.Forklift.Node.Rotation);                      // held full right: no driving while lifting
        t.Wait(0.05f);
        Assert.False(t.Forklift.isLoading);
        Assert.Equal(liftY + 1.5f, t.Forklift.lift.Position.Y, 3);
        // The gear went into reverse by itself with the lift; nothing here pressed the key.
        Assert.Equal("gear-reverse", t.Button.button.sprite);

        SetDownFrom(t);
    }

    /// <summary>From a lifted pallet: into the dock, then checks the set-down's timings with the pointer held throughout.</summary>
    private static void SetDownFrom(Trip t)
    {
        var west = new Vector3(-4f, 0, 8f);
        t.Drive(west, () => Vector3.Distance(t.Forklift.Node.Position, west) < 1.5f, 8f, "backing away");
        t.FlipGear();
        // Ends as soon as the load is let go, when isLoading still holds and the fork is on its
        // way down.
        t.Drive(new Vector3(6, 0, 5), () => !t.Forklift.isLoaded, 8f, "into the dock");
        // Read during the lowering, because the gear flips when it ends and the check below
        // expects the opposite sign.
        float gear = t.Forklift.Gear;
        var turn = t.Forklift.Node.Rotation;
        t.Hold(1f);
        t.Wait(0.93f);
        Assert.Equal(turn, t.Forklift.Node.Rotation);
        // The truck's pad stays up until the fork is fully down, so letting go of the load does
        // not by itself send the truck off.
        Assert.True(t.Truck.myPad.ActiveSelf);
        t.Until(() => !t.Forklift.isLoading, 0.1f, "lowered");
        Assert.Equal(-0.5f, t.Forklift.lift.LocalPosition.Y, 3);
        Assert.False(t.Truck.myPad.ActiveSelf);                            // the truck was told, and leaves
        Assert.Equal(-gear, t.Forklift.Gear);
        var from = t.Forklift.rb.Position;
        // The back-off should cover two units straight behind the pose held when the lowering
        // ended.
        var back = from - t.Forklift.Node.Forward * 2f;
        t.Hold(1f);
        t.Wait(1.0f);
        Assert.Equal(turn, t.Forklift.Node.Rotation);                      // the held pointer did not steer the back-off
        Assert.Equal(0f, Vector3.Distance(back, t.Forklift.rb.Position), 1);
        t.Release();
        t.Wait(1.05f);
        // After the back-off the fork rises again from -0.5 to its travelling height of 0.77,
        // which it must have reached about two seconds after the lowering.
        Assert.Equal(0.77f, t.Forklift.lift.LocalPosition.Y, 3);
    }

    [Fact]
    public void Backing_into_the_dock_without_the_pallet_in_it_sets_nothing_down()
    {
        var t = Load();
        Board(t);
        PickUp(t);
        var dock = t.Dock.GetComponent<Collider>();
        var body = t.Forklift.GetComponent<Collider>();
        // The pick-up left the gear in reverse, so Drive steers the rear, and the forklift's own
        // body reaches the dock while the pallet points away from it.
        t.Drive(new Vector3(6, 0, 5), () => t.World.Physics.Overlaps(body, dock), 10f, "rear into the dock");
        // Leaves time for the contact to be reported, so that the checks below don't pass merely
        // for being early.
        t.Wait(0.3f);
        Assert.True(t.Forklift.isLoaded);                                  // the pallet is still out in front
        Assert.True(t.Truck.myPad.ActiveSelf);
        Assert.Null(t.Dock.receievedPalette);

        // On backwards, the pallet follows the rear into the dock: now it is set down.
        var beyond = t.Forklift.Node.Position - t.Forklift.Node.Forward * 6f;
        // Kept from before the set-down, to prove that the dock received this very pallet.
        var pallet = t.Forklift.myLoad.SceneObject;
        t.Drive(beyond, () => !t.Forklift.isLoaded, 5f, "pallet into the dock");
        Assert.Same(pallet, t.Dock.receievedPalette);
        t.Until(() => !t.Truck.myPad.ActiveSelf, 1.2f, "truck told");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pallet_is_set_down_whichever_of_the_dock_and_the_forklift_hears_of_it_first(bool dockAfterPallet)
    {
        var t = Load();
        Board(t);
        PickUp(t);
        if (dockAfterPallet)
        {
            // A dock made after the pallet: its contact with the pallet is reported to the forklift first.
            var copy = t.World.Instantiate(t.Dock.SceneObject);
            t.Dock.SceneObject.Destroy();
            // The step lets the destruction take effect, and the trip must then point to the copy,
            // since the checks below read the dock through it.
            t.Step();
            t.Dock = copy.GetComponent<OffloadDock>();
        }
        var west = new Vector3(-4f, 0, 8f);
        t.Drive(west, () => Vector3.Distance(t.Forklift.Node.Position, west) < 1.5f, 8f, "backing away");
        t.FlipGear();
        // Only the pallet reaches into the dock: stop the moment the dock has it.
        t.Drive(new Vector3(6, 0, 5), () => t.Dock.receievedPalette != null || !t.Forklift.isLoaded, 8f, "into the dock");
        // Stops the roll so that the body stays outside the dock; otherwise its own contact could
        // start the set-down and hide a fault in the order being tested.
        t.Forklift.rb.velocity = Vector3.Zero;
        Assert.False(t.World.Physics.Overlaps(t.Forklift.GetComponent<Collider>(), t.Dock.GetComponent<Collider>()));
        t.Until(() => !t.Forklift.isLoaded, 0.1f, "set-down begun");
        t.Until(() => !t.Forklift.isLoading, 1.2f, "set down");
        Assert.Same(t.Forklift.myLoad.SceneObject, t.Dock.receievedPalette);
        Assert.Null(t.Forklift.myLoad.Parent);
        t.Until(() => t.Unpacker._palette != null, 2.5f, "handed to the unpacker");
    }

    // ------------------------------------------------------------------ the gear button

    [Fact]
    public void Clicking_the_gear_button_or_pressing_R_flips_the_gear_and_the_click_does_not_drive()
    {
        var t = Load();
        Board(t);
        t.Wait(0.6f);                                                      // the button has slid in
        var (x, y, w, h) = t.Button.rect.ScreenRectangle(t.World.Screen);
        var onButton = new Vector2(x + w / 2, y + h / 2);
        var at = t.Forklift.Node.Position;
        // Twenty frames of holding must count as one click. A flip in every frame would be an even
        // number and leave the gear at 1.
        for (int i = 0; i < 20; i++)
        {
            t.World.Input.Update(true, onButton, Vector2.Zero);
            t.Step();
        }
        t.Release();
        t.Step();
        Assert.Equal(-1f, t.Forklift.Gear);
        Assert.Equal("gear-reverse", t.Button.button.sprite);
        Assert.Equal(at, t.Forklift.Node.Position);                        // the press was the button's

        t.FlipGear();
        Assert.Equal(1f, t.Forklift.Gear);
        Assert.Equal("gear-forward", t.Button.button.sprite);

        // Getting off does not touch the gear, which is 1 here, so a flip by the key would show as
        // -1.
        t.Player.GetOffForklift();
        t.Wait(0.6f);
        t.FlipGear();                                                      // nobody drives: nothing to flip
        Assert.Equal(1f, t.Forklift.Gear);
    }
}
