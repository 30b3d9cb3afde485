/*
 * Checks how the player controller turns stick input into movement, facing and the walk animation.
 * Make builds a world with a camera, a joystick and a player; Hold and Drag feed it input and step
 * it frame by frame; the tests then read the body's velocity, the node's forward direction and the
 * animator's "Speed". The rule they pin down is that the stick is turned by the camera's yaw and
 * the speed is 4 times the square of its length, with "Speed" showing that square.
 */
using System.Numerics;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Player;

namespace Dockhand.Tests.Game;

public class LocomotionTests
{
    private sealed class Rig
    {
        public GameFixture F;
        public PlayerControllerInfinity Controller;
        public RigidBody Body;
        public AnimationController Anim;
    }

    /// <summary>
    /// The camera also looks down by 40 degrees, so the tests would notice if its pitch leaked into
    /// the walking direction. The player's references are set before it joins the world, so they
    /// are in place for its creation step.
    /// </summary>
    private static Rig Make(float cameraYaw = 0f)
    {
        var f = new GameFixture();
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.Node.LocalEulerAngles = new Vector3(40, cameraYaw, 0);
        cam.AddComponent<Camera>();
        f.World.Add(cam);
        var stick = f.World.CreateObject("stick").AddComponent<Joystick>();

        var o = new SceneObject("player");
        var slot = new SceneObject("slot");
        slot.Node.SetParent(o.Node);
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;   // the controller makes it physical
        o.AddComponent<AnimationController>();
        var ps = o.AddComponent<PlayerScript>();
        ps.stockSlots = new[] { slot.Node };
        var c = o.AddComponent<PlayerControllerInfinity>();
        c.dj = stick;
        // The expected velocities below multiply by this 4.
        c.speed = 4f;
        f.World.Add(o);
        return new Rig { F = f, Controller = c, Body = body, Anim = o.GetComponent<AnimationController>() };
    }

    /// <summary>
    /// Sends the input again before each step, with the pointer up, so only the stick drives the
    /// player.
    /// </summary>
    private static void Hold(Rig r, Vector2 stick, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            r.F.World.Input.Update(false, Vector2.Zero, stick);
            r.F.World.Step(GameFixture.Frame);
        }
    }

    [Fact]
    public void The_creation_step_makes_the_body_physical_without_gravity()
    {
        // The test takes no step of its own: Make leaves the body kinematic before adding the
        // player, so these values are already settled when Make returns.
        var r = Make();
        Assert.False(r.Body.isKinematic);
        Assert.False(r.Body.useGravity);
    }

    [Fact]
    public void Pushing_up_walks_away_from_the_camera_at_the_square_of_the_deflection()
    {
        var r = Make(cameraYaw: 45f);
        Hold(r, new Vector2(0, 0.5f));
        // Half deflection squared is 0.25, so the speed is 4 times 0.25, or 1. A yaw of 45 degrees
        // turns +Z into about (0.71, 0, 0.71).
        var away = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(Vector3.Distance(away * 4f * 0.25f, r.Body.velocity) < 1e-3f, r.Body.velocity.ToString());
        Assert.Equal(0.25f, r.Anim.GetFloat("Speed"), 4);     // the walk shows the quarter speed it really walks at
        Assert.True(Vector3.Distance(away, r.Controller.Node.Forward) < 1e-3f);
    }

    /// <summary>Drags the pointer from the middle of the screen by <paramref name="pixels"/> (x right, y down).</summary>
    private static void Drag(Rig r, Vector2 pixels, int frames = 3)
    {
        // The first frame presses at this point without moving, so the later offset counts as a
        // drag from here. A drag therefore takes one step more than its frames argument.
        var from = new Vector2(640, 360);
        r.F.World.Input.Update(true, from, Vector2.Zero);
        r.F.World.Step(GameFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            r.F.World.Input.Update(true, from + pixels, Vector2.Zero);
            r.F.World.Step(GameFixture.Frame);
        }
    }

    [Theory]
    [InlineData("keys", 1f, 0f)]            // D alone
    [InlineData("keys", -1f, 0f)]           // A alone
    [InlineData("keys", 0.7f, 0.05f)]       // sideways with a tremble inside the dead zone
    [InlineData("keys", -0.5f, -0.5f)]
    [InlineData("drag", 40f, 0f)]           // an exactly sideways drag
    [InlineData("drag", -30f, 20f)]
    public void Any_push_beyond_the_dead_zone_walks_that_way_and_the_walk_shows_the_real_speed(string device, float x, float y)
    {
        var r = Make(cameraYaw: 30f);
        if (device == "keys") Hold(r, new Vector2(x, y));
        else Drag(r, new Vector2(x, y));
        // The expected values come from the stick the joystick reports, because a drag is given in
        // pixels. For a stick of (-0.5, -0.5) the share is 0.5 and the speed 2.
        var stick = r.Controller.dj.Direction;
        Assert.True(stick.Length() > r.Controller.dj.DeadZone);
        var along = Vector3.Normalize(Vector3.Transform(new Vector3(stick.X, 0, stick.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f)));
        float share = stick.LengthSquared();
        Assert.True(Vector3.Distance(along * 4f * share, r.Body.velocity) < 1e-3f, $"{r.Body.velocity} for stick {stick}");
        Assert.True(Vector3.Distance(along, r.Controller.Node.Forward) < 1e-3f);
        Assert.Equal(share, r.Anim.GetFloat("Speed"), 4);
        // Compares the animation with the body directly, so the two cannot drift apart.
        Assert.Equal(r.Body.velocity.Length() / 4f, r.Anim.GetFloat("Speed"), 4);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_neither_walks_nor_plays_the_walk()
    {
        var r = Make();
        // Walks first, so that there is a velocity and a facing that the weak push could wrongly
        // change.
        Hold(r, new Vector2(0, 1f));
        var before = r.Body.velocity;
        var facing = r.Controller.Node.Forward;
        // This stick is about 0.078 long. It still counts as held, so clicked stays true although
        // nothing walks.
        Hold(r, new Vector2(0.06f, 0.05f));
        Assert.True(r.Controller.clicked);
        Assert.Equal(before, r.Body.velocity);          // no new velocity: damping brings it to rest
        Assert.Equal(facing, r.Controller.Node.Forward);
        Assert.Equal(0f, r.Anim.GetFloat("Speed"));
    }

    [Fact]
    public void Releasing_drops_the_walk_animation_at_once_and_sets_no_new_velocity()
    {
        var r = Make();
        Hold(r, new Vector2(0, 1f));
        var before = r.Body.velocity;
        Hold(r, Vector2.Zero, frames: 1);
        Assert.Equal(0f, r.Anim.GetFloat("Speed"));
        Assert.False(r.Controller.clicked);
        // An upper bound, not equality: the body may slow down after release but must not speed
        // up, with a little room for rounding.
        Assert.True(r.Body.velocity.Length() <= before.Length() + 1e-4f);
    }

    [Fact]
    public void A_character_that_cannot_walk_is_neither_moved_nor_animated()
    {
        var r = Make();
        // The field is private, hence the reflection by name; renaming it makes GetField return
        // null and this test fail here. It is set after Make, so the creation step has already
        // run.
        typeof(PlayerScript).GetField("canWalk", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(r.Controller.ps, false);
        Hold(r, new Vector2(0, 1f));
        Assert.Equal(Vector3.Zero, r.Body.velocity);
        Assert.Equal(0f, r.Anim.GetFloat("Speed"));
        Assert.False(r.Controller.clicked);
    }
}
