using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>Bodies and colliders of one world, stepped at the fixed physics step.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(World world) { this.world = world; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    internal void AddBody(RigidBody body)
    {
        if (body.physicsIndex >= 0) return;
        body.physicsIndex = bodies.Count;
        bodies.Add(body);
    }

    internal void RemoveBody(RigidBody body)
    {
        int i = body.physicsIndex;
        if (i < 0) return;
        var last = bodies[^1];
        bodies[i] = last;
        last.physicsIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        body.physicsIndex = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (c.physicsIndex >= 0) return;
        c.physicsIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        int i = c.physicsIndex;
        if (i < 0) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.physicsIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.physicsIndex = -1;
    }

    internal void Simulate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.hasMoveTarget) { b.Node.Position = b.moveTarget; b.hasMoveTarget = false; }
            if (b.hasRotateTarget) { b.Node.Rotation = b.rotateTarget; b.hasRotateTarget = false; }
            if (b.isKinematic) continue;
            if (b.useGravity) b.velocity += Gravity * dt;
            if (b.drag > 0) b.velocity /= 1f + b.drag * dt;
            b.Node.Position += b.velocity * dt;
        }
    }
}
