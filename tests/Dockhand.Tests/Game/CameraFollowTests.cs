/*
 * Runs a follow camera in small worlds built in code and checks its position, the game speed, the
 * field of view and the shake at set times. Make puts a target at the origin and the camera near
 * it, then takes one step, so every test starts with following already under way. The tests then
 * move the target or call the camera, step the world and read the outcome back.
 */
using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Player;

namespace Dockhand.Tests.Game;

public class CameraFollowTests
{
    /// <summary>
    /// The camera gets its components and settings before it joins the world, so the first step
    /// already runs with them. As the target stands at the origin, the camera's start position is
    /// also its offset: (0, 10, -8) unless camAt is given.
    /// </summary>
    private static (GameFixture f, CameraFollow cam, Node target) Make(bool rigidbody, float minHeight = 30f, Vector3? camAt = null)
    {
        var f = new GameFixture();
        var target = f.World.CreateObject("target");
        var rb = target.AddComponent<RigidBody>();
        rb.isKinematic = true;
        var o = new SceneObject("camera");
        o.Node.LocalPosition = camAt ?? new Vector3(0, 10, -8);
        o.AddComponent<Camera>().fieldOfView = 40f;
        if (rigidbody)
        {
            var body = o.AddComponent<RigidBody>();
            body.isKinematic = true;
        }
        var c = o.AddComponent<CameraFollow>();
        c.followObject = target.Node;
        c.rigidbodyControl = rigidbody;
        c.minHeight = minHeight;
        c.correctionTime = 0.2f;
        f.World.Add(o);
        f.Step();
        return (f, c, target.Node);
    }

    [Fact]
    public void Following_slows_the_game_to_eight_tenths_and_going_back_restores_it_once()
    {
        var (f, cam, _) = Make(false);
        Assert.Equal(0.8f, f.World.TimeScale);
        Assert.Same(cam, CameraFollow.instance);
        cam.Node.Position += new Vector3(3, 0, 0);
        cam.GoBack();
        Assert.Equal(1f, f.World.TimeScale);
        // A speed that is neither 0.8 nor 1 makes a second restore visible: if GoBack wrote the
        // speed again, 0.5 would be lost.
        f.World.TimeScale = 0.5f;
        cam.GoBack();                        // the second call does nothing
        Assert.Equal(0.5f, f.World.TimeScale);
        f.Wait(1f);
        Assert.True(Vector3.Distance(cam.pos0, cam.Node.Position) < 1e-3f);
    }

    [Fact]
    public void Each_world_has_its_own_camera_instance()
    {
        var (a, camA, _) = Make(false);
        var (b, camB, _) = Make(true);
        // Stepping the worlds in turn shows that instance follows the world being stepped; one
        // reference shared by both would still give camB after a.Step().
        for (int i = 0; i < 3; i++)
        {
            a.Step();
            Assert.Same(camA, CameraFollow.instance);
            b.Step();
            Assert.Same(camB, CameraFollow.instance);
        }
    }

    [Theory]
    [InlineData(true, 30f)]    // rigid-body mode: never below the minimum height
    [InlineData(false, 10f)]   // node mode: no minimum
    public void The_camera_keeps_its_offset_and_the_minimum_height_only_with_its_body(bool rigidbody, float expectedY)
    {
        var (f, cam, target) = Make(rigidbody, minHeight: 30f);
        target.Position = new Vector3(4, 0, 2);
        f.Wait(4f);
        // The target at (4, 0, 2) plus the offset (0, 10, -8) gives (4, 10, -6); with a body, the
        // height of 10 is lifted to minHeight, 30.
        var p = cam.Node.Position;
        Assert.Equal(4f, p.X, 2);
        Assert.Equal(expectedY, p.Y, 2);
        Assert.Equal(-6f, p.Z, 2);
    }

    [Fact]
    public void In_rigid_body_mode_depth_follows_at_once_while_x_and_y_glide()
    {
        var (f, cam, target) = Make(true, minHeight: 0f);
        target.Position = new Vector3(5, 0, 7);
        // Two frames bring z all the way to 7 - 8 = -1, while x is still short of 4 on its way to
        // 5.
        f.Step(2);
        var p = cam.Node.Position;
        Assert.Equal(-1f, p.Z, 3);
        Assert.True(p.X > 0f && p.X < 4f, $"x {p.X} should be gliding");
    }

    [Fact]
    public void A_height_margin_raises_and_pulls_back_the_target_over_half_a_second()
    {
        var (f, cam, _) = Make(false);
        // The argument 2 ends as a margin of 1, which is added to the height (10 + 1) and taken
        // from the depth (-8 - 1). The later wait lets the glide settle.
        cam.SetHeightMargin(2);
        f.Wait(0.5f);
        Assert.Equal(1f, cam.heightMargin, 4);
        f.Wait(3f);
        Assert.Equal(11f, cam.Node.Position.Y, 2);
        Assert.Equal(-9f, cam.Node.Position.Z, 2);
    }

    [Fact]
    public void Finish_widens_the_view_from_55_to_77_over_two_seconds()
    {
        var (f, cam, _) = Make(true);
        var camera = cam.GetComponent<Camera>();
        cam.Finish();
        f.Step();
        Assert.InRange(camera.fieldOfView, 55f, 60f);   // from 55, not the scene's 40
        f.Wait(2f);
        Assert.Equal(77f, camera.fieldOfView, 3);
        Assert.False(cam.followOn);
    }

    [Fact]
    public void A_shake_runs_for_just_over_three_tenths_of_a_second()
    {
        var (f, cam, _) = Make(true);
        cam.CameraShake();
        // The two waits bracket the end of the shake: still running at 0.2 s, over by 0.4 s, with
        // no offset left on the camera.
        f.Wait(0.2f);
        Assert.True(cam.shaking);
        f.Wait(0.2f);
        Assert.False(cam.shaking);
        Assert.Equal(Vector3.Zero, cam.shakeVector);
    }
}
