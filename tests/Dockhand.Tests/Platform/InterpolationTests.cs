using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;

namespace Dockhand.Tests.Platform;

/// <summary>Bodies are drawn between their last two physics steps.</summary>
public class InterpolationTests
{
    [Fact]
    public void A_moving_body_is_drawn_between_its_last_two_steps_and_a_placed_one_where_it_is()
    {
        var world = new World();
        var o = world.CreateObject("mover");
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(5, 0, 0);
        world.Step(0.03f);                           // one step of 0.02 s, half a step left over
        Assert.Equal(0.5f, world.PhysicsBlend, 3);
        var shown = rb.Position + rb.InterpolationOffset(world.PhysicsBlend);
        Assert.Equal(0.05f, shown.X, 4);             // halfway between 0 and 0.1
        Assert.Equal(Vector3.Zero, rb.InterpolationOffset(1f));

        rb.Position = new Vector3(7, 0, 0);          // placed by the game: no smoothing
        Assert.Equal(Vector3.Zero, rb.InterpolationOffset(0f));

        rb.velocity = Vector3.Zero;
        world.Run(3, 0.02f);
        Assert.Equal(Vector3.Zero, rb.InterpolationOffset(0f));   // at rest
    }
}
