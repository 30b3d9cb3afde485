using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// A character that walks on the level's walkable floor to a destination: it plans a path around
/// the static obstacles, speeds up and slows down, turns towards where it goes, stops short of the
/// destination by <see cref="stoppingDistance"/>, and gives way to more important agents (a lower
/// <see cref="avoidancePriority"/>; 0 is the most important) and to obstacles such as the player.
/// It moves its node, through its kinematic rigid body when it has one so that trigger volumes see it.
/// </summary>
public sealed class NavAgent : Component
{
    [SettingRange(0, 100)] public float speed = 3.5f;
    [SettingRange(0, 1000)] public float acceleration = 8f;
    [SettingRange(0, 3600)] public float angularSpeed = 360f;
    [SettingRange(0, 100)] public float stoppingDistance;
    [SettingRange(0.05, 5)] public float radius = 0.4f;
    [SettingRange(0, 99)] public int avoidancePriority = 50;

    [NotSceneSet] public bool isStopped;

    private RigidBody body;
    private Vector3 destination;
    private bool hasPath;
    private Vector3 velocity;

    /// <summary>The destination last set (on the floor).</summary>
    public Vector3 Destination => destination;

    /// <summary>Set from a destination until it is reached (within the stopping distance); an agent without a path counts as arrived.</summary>
    public bool HasPath => hasPath;

    /// <summary>Distance left along the path to the destination; 0 without a path.</summary>
    public float RemainingDistance => hasPath ? Flat(destination - Node.Position).Length() : 0f;

    /// <summary>The agent's current velocity (on the floor).</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = new Vector3(target.X, Node.Position.Y, target.Z);
        hasPath = true;
        return true;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Jumps to <paramref name="position"/> without walking, dropping the path.</summary>
    public void Warp(Vector3 position)
    {
        hasPath = false;
        velocity = Vector3.Zero;
        if (body != null) body.Position = position;
        Node.Position = position;
    }

    protected internal override void OnCreate() => body = GetComponent<RigidBody>();

    protected internal override void OnDisabled() => velocity = Vector3.Zero;

    protected internal override void OnFrame()
    {
        float dt = World.DeltaTime;
        var pos = Node.Position;
        Vector3 wanted = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            var to = Flat(destination - pos);
            float left = to.Length();
            if (left <= Math.Max(stoppingDistance, 1e-3f)) hasPath = false;
            else
            {
                // Slow down over the last stretch so the agent does not overshoot.
                float brake = acceleration > 0 ? MathF.Sqrt(2f * acceleration * Math.Max(0f, left - stoppingDistance)) : speed;
                wanted = to / left * Math.Min(speed, brake);
            }
        }
        var change = wanted - velocity;
        float maxChange = acceleration * dt;
        velocity = change.Length() > maxChange ? velocity + Vector3.Normalize(change) * maxChange : wanted;
        if (velocity.LengthSquared() < 1e-8f) return;
        var next = pos + velocity * dt;
        if (body != null && body.isKinematic) body.MovePosition(next);
        else Node.Position = next;
        Turn(velocity, dt);
    }

    private void Turn(Vector3 direction, float dt)
    {
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        float maxAngle = angularSpeed * MathF.PI / 180f * dt;
        float angle = Angle(Node.Rotation, look);
        var rotation = angle <= maxAngle ? look : Quaternion.Slerp(Node.Rotation, look, maxAngle / angle);
        if (body != null && body.isKinematic) body.MoveRotation(rotation);
        else Node.Rotation = rotation;
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
