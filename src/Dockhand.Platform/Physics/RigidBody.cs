using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>
/// A physics body on a scene object. A kinematic body is moved only by its owner (physics moves
/// or direct placement) and pushes dynamic bodies; a dynamic body integrates its velocity,
/// falls under gravity when that is on, and is pushed out of solid colliders.
/// Colliders on the body's object and on its children move with it (a compound body).
/// </summary>
public sealed class RigidBody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    [SettingRange(0, 10_000)] public float mass = 1f;
    /// <summary>Linear damping per second: velocity shrinks by the factor 1/(1 + drag·dt) each step.</summary>
    [SettingRange(0, 1000)] public float drag;

    [NotSceneSet] public Vector3 velocity;

    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget;
    internal int physicsIndex = -1;
    internal Vector3 stepFrom, stepTo;
    internal bool stepped;

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public Vector3 Velocity { get => velocity; set => velocity = value; }

    /// <summary>The body's world position; setting it places the body at once.</summary>
    public Vector3 Position { get => Node.Position; set { Node.Position = value; hasMoveTarget = false; } }
    public Quaternion Rotation { get => Node.Rotation; set { Node.Rotation = value; hasRotateTarget = false; } }

    /// <summary>A physics move: the body reaches <paramref name="position"/> in the next physics step.</summary>
    public void MovePosition(Vector3 position) { moveTarget = position; hasMoveTarget = true; }

    public void MoveRotation(Quaternion rotation) { rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true; }

    /// <summary>
    /// For drawing between physics steps: where the body shows, relative to where it is, when it is
    /// drawn <paramref name="blend"/> of a step after its last one (<see cref="World.PhysicsBlend"/>):
    /// the way back towards the position before that step. Zero for a body at rest, and for one that
    /// something other than the physics step has placed since.
    /// </summary>
    public Vector3 InterpolationOffset(float blend)
    {
        if (!stepped || Vector3.DistanceSquared(Node.Position, stepTo) > 1e-10f) return Vector3.Zero;
        return (stepFrom - stepTo) * (1f - blend);
    }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);
    protected internal override void OnDisabled()
    {
        World.Physics.RemoveBody(this);
        hasMoveTarget = hasRotateTarget = false;
    }
}
