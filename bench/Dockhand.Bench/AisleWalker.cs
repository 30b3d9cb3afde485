using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Bench;

/// <summary>
/// Walks its body up and down an aisle along X, turning at the ends: a dynamic body by its
/// velocity, as the joystick walks the player, a kinematic one by physics moves, as the
/// assistants walk.
/// </summary>
internal sealed class AisleWalker : Component
{
    public float speed = 2f;
    public float minX, maxX;
    private RigidBody body;
    private float direction = 1f;

    protected override void OnPhysicsStep()
    {
        body ??= GetComponent<RigidBody>();
        var p = body.Position;
        if (p.X >= maxX) direction = -1f;
        else if (p.X <= minX) direction = 1f;
        if (body.isKinematic) body.MovePosition(p + new Vector3(direction * speed * Dockhand.Platform.World.PhysicsStepSeconds, 0, 0));
        else body.velocity = new Vector3(direction * speed, 0, 0);
    }
}
