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
    public float mass = 1f;
    /// <summary>Linear damping per second: velocity shrinks by the factor 1/(1 + drag·dt) each step.</summary>
    public float drag;
    /// <summary>Dynamic bodies keep their rotation unless something sets it (the game's bodies never tumble).</summary>
    public bool freezeRotation = true;

    [NotSceneSet] public Vector3 velocity;

    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget;
    internal int physicsIndex = -1;

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public Vector3 Velocity { get => velocity; set => velocity = value; }

    /// <summary>The body's world position; setting it places the body at once.</summary>
    public Vector3 Position { get => Node.Position; set { Node.Position = value; hasMoveTarget = false; } }
    public Quaternion Rotation { get => Node.Rotation; set { Node.Rotation = value; hasRotateTarget = false; } }

    /// <summary>A physics move: the body reaches <paramref name="position"/> in the next physics step.</summary>
    public void MovePosition(Vector3 position) { moveTarget = position; hasMoveTarget = true; }

    public void MoveRotation(Quaternion rotation) { rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true; }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);
    protected internal override void OnDisabled()
    {
        World.Physics.RemoveBody(this);
        hasMoveTarget = hasRotateTarget = false;
    }
}
