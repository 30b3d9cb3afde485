using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;

namespace Dockhand.Tests.Platform;

/// <summary>The solver's passes within one step, which look again only at pairs whose bodies moved.</summary>
public class ContactSolverTests
{
    /// <summary>
    /// A ball pushed into the corner between a slope and a wall: each push out of one drives it
    /// into the other, so it takes many passes, all within the step, to work it up the slope.
    /// The ball comes on before both (so it is the first side of both its pairs).
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.75f, 0.9f)]
    [InlineData(0.85f, 0.7f)]
    public void A_ball_wedged_between_a_slope_and_a_wall_is_worked_out_within_one_step(float x, float y)
    {
        var w = new World(1);
        var ball = w.CreateObject("ball");
        ball.Node.Position = new Vector3(x, y, 0);
        ball.AddComponent(new RigidBody { useGravity = false });
        ball.AddComponent(new SphereCollider { radius = 0.3f });
        var slope = w.CreateObject("slope");
        slope.Node.EulerAngles = new Vector3(0, 0, 30);
        slope.AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
        var wall = w.CreateObject("wall");
        wall.Node.Position = new Vector3(1.5f, 0, 0);
        wall.AddComponent(new BoxCollider { size = new Vector3(1, 6, 2) });

        w.Physics.Simulate(World.PhysicsStepSeconds);
        float afterOne = ball.Node.Position.Y;
        for (int i = 0; i < 50; i++) w.Physics.Simulate(World.PhysicsStepSeconds);
        float atRest = ball.Node.Position.Y;

        Assert.True(atRest > 1.3f, $"at rest at {atRest}");
        Assert.True(atRest - afterOne < 0.1f, $"after one step at {afterOne}, at rest at {atRest}");
    }
}
