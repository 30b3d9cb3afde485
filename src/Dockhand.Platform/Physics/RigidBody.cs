using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>
/// A physics body on a scene object. A kinematic body is moved only by its owner (physics moves,
/// tweens or direct placement) and pushes dynamic bodies; a dynamic body integrates its velocity,
/// falls under gravity when that is on, and is pushed out of solid colliders.
/// Colliders on the body's object and on its children move with it (a compound body).
/// <para>
/// Every body has a motion per physics step (<see cref="StepVelocity"/>): a dynamic body its
/// velocity, a kinematic one the velocity it was moved at since the step before, however it was
/// moved. A dynamic body that rests on another body moves with it: it keeps its speed relative
/// to that body when the body speeds up, slows down or turns, and turns with it.
/// </para>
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
    /// <summary>Position at the start of the last step (before its moves) and at its end (before trigger handlers ran).</summary>
    internal Vector3 stepFrom, stepTo;
    /// <summary>Rotation at the end of the last step.</summary>
    internal Quaternion stepToRotation = Quaternion.Identity;
    internal bool stepped;
    /// <summary>Placed through <see cref="Position"/> since the last step: a jump, not a motion.</summary>
    internal bool placed;
    internal Vector3 stepVelocity;

    // What the body rested on at the end of the last step (a dynamic body on a body).
    internal RigidBody support;
    internal Vector3 supportNormal;
    /// <summary>The support's velocity at this body's place at the end of the last step.</summary>
    internal Vector3 supportVelocity;
    // What carried it in the last step, for drawing: the support and how far it moved this body.
    internal RigidBody carriedBy;
    internal Vector3 carried;

    // What the contact solver made of it in step solveStep (−1: nothing to go by), from what: its
    // velocity and weight going in and its number of solid pairs; its push, velocity and support
    // coming out. A pile of bodies at rest meets the same in step after step.
    internal long solveStep = -1;
    internal Vector3 solveVelocityIn, solveVelocityOut, solveOffset, solveSupportNormal;
    internal float solveInverseMass;
    internal int solvePairs;
    internal int solveSupport;            // PhysicsWorld's NoSupport or StaticSupport, or 0 for the body solveSupportBody
    internal RigidBody solveSupportBody;

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public Vector3 Velocity { get => velocity; set => velocity = value; }

    /// <summary>
    /// How fast the body moved in the last physics step: a dynamic body's velocity; for a
    /// kinematic body the change of position since the step before, per second, whether physics
    /// moves, tweens or its node moved it (zero after a placement through <see cref="Position"/>).
    /// </summary>
    public Vector3 StepVelocity => isKinematic ? stepVelocity : velocity;

    /// <summary>The body's world position; setting it places the body at once (a jump: no motion, nothing carried along).</summary>
    public Vector3 Position
    {
        get => Node.Position;
        set { Node.Position = value; hasMoveTarget = false; placed = true; }
    }

    public Quaternion Rotation { get => Node.Rotation; set { Node.Rotation = value; hasRotateTarget = false; } }

    /// <summary>A physics move: the body reaches <paramref name="position"/> in the next physics step, stopping at what is in the way if it is dynamic.</summary>
    public void MovePosition(Vector3 position) { moveTarget = position; hasMoveTarget = true; }

    public void MoveRotation(Quaternion rotation) { rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true; }

    /// <summary>
    /// For drawing between physics steps: where the body shows, relative to where it is, when it is
    /// drawn <paramref name="blend"/> of a step after its last one (<see cref="World.PhysicsBlend"/>):
    /// the way back towards the position before that step. Zero for a body at rest, and for one that
    /// something other than the physics step has placed since.
    /// <para>
    /// A body under another body (the seated driver, a box on a carried pallet) shows with that
    /// body, exactly as it sits on it; a body that rests on a moving body shows with it too, plus
    /// its own slide on it. So what rides on something never shakes against it.
    /// </para>
    /// </summary>
    public Vector3 InterpolationOffset(float blend) => DrawOffset(blend, 0);

    private Vector3 DrawOffset(float blend, int depth)
    {
        if (depth > MaxDrawChain) return Vector3.Zero;
        var carrier = Carrier();
        if (carrier != null) return carrier.DrawOffset(blend, depth + 1);
        if (!stepped || Vector3.DistanceSquared(Node.Position, stepTo) > 1e-10f) return Vector3.Zero;
        var back = (stepFrom - stepTo) * (1f - blend);
        var s = carriedBy;
        if (s == null || !s.stepped || s.physicsIndex < 0) return back;
        // Own slide back, plus where the support shows now against where it ended its step.
        return back + carried * (1f - blend) + s.Shift(blend, depth + 1);
    }

    /// <summary>Where the body shows against where it ended its last step.</summary>
    private Vector3 Shift(float blend, int depth)
    {
        var now = Node.Position;
        var offset = DrawOffset(blend, depth);
        return now + offset - stepTo;
    }

    private const int MaxDrawChain = 8;

    /// <summary>The nearest switched-on body above this one in the scene tree, if any.</summary>
    private RigidBody Carrier()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb && rb.physicsIndex >= 0) return rb;
        }
        return null;
    }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);
    protected internal override void OnDisabled()
    {
        World.Physics.RemoveBody(this);
        hasMoveTarget = hasRotateTarget = false;
        support = carriedBy = null;
    }
}
