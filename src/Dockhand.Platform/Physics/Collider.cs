using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Physics;

/// <summary>
/// A shape for contacts: solid (bodies stop at it) or a trigger volume (overlaps are reported as
/// enter, stay and exit). Switching it off, hiding or destroying its object ends its contacts
/// without exit events. Its tag is its object's tag.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    internal int physicsIndex = -1;      // place in the physics world's list while switched on
    internal int physicsId;              // unique in its world, given at the first registration
    internal int physicsRegistration;    // counts registrations: tells a stale event from a fresh one
    internal int triggerContacts;        // trigger contacts this collider is part of
    internal CellRange gridRange;        // the broad phase's cells it is listed in
    internal int gridPlace = SpatialGrid.NotListed;   // or InCells, or its place in the list of large colliders
    internal bool placementQueued;       // moved since the broad phase last placed it
    internal int queryMark;              // the last search that looked at it
    internal int navSlot = -1;           // place in the navigation's obstacle list while it is one
    internal bool navQueued;             // waits for the navigation to look at it
    internal RigidBody body;             // the body it moves with, as found when the world's bodies were as bodyLinks tells
    internal int bodyLinks = -1;
    internal WorldShape placedShape;     // its shape where its node was when last worked out...
    internal bool placeChanged = true;   // ...unless its node (or one above it) has moved since
    internal Vector3 placedCenter;       // and the settings it was worked out from
    internal Vector4 placedSettings;
    internal bool shapeKeyed;            // placedShape was worked out by WorldShape.Renew, at this world rotation and scale,
    internal Quaternion shapeRotation;   // with placedSettings; shapeReach is how far it reaches by those alone
    internal Vector3 shapeScale, shapeReach;
    internal WorldShape triggerShape;    // its shape in trigger pairs at physics step triggerShapeStep
    internal long triggerShapeStep;
    internal WorldShape pairShape;       // its shape and state in the broad phase at physics step pairStep,
    internal long pairStep = -1;         // to tell whether its pairs of then still hold
    internal RigidBody pairBody;
    internal int pairRegistration;
    internal bool pairTrigger, pairDynamic;
    internal bool pairSwept;             // whether it swept in step pairStep
    internal bool triggerShapeRaw;       // triggerShape was its search shape, no solver push on it
    internal bool gridByQuery;           // placed in the grid by a search since the last step

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The body this collider moves with: on its own object or on a parent (compound body).</summary>
    public RigidBody AttachedBody => PhysicsWorld.FindBody(this);

    public Vector3 WorldCenter => Node.TransformPoint(center);

    /// <summary>The shape's own settings besides its centre (size, radius, ...), to tell when they change.</summary>
    internal abstract Vector4 ShapeSettings { get; }

    /// <summary>
    /// Its shape in the world now: the one worked out before while neither its node nor its
    /// settings changed; <paramref name="fresh"/> tells whether it was worked out again in this call.
    /// </summary>
    internal ref readonly WorldShape CurrentShape(out bool fresh)
    {
        var settings = ShapeSettings;
        fresh = placeChanged || center != placedCenter || settings != placedSettings;
        if (fresh)
        {
            WorldShape.Renew(this, ref placedShape, settings);
            placedCenter = center;
            placedSettings = settings;
            placeChanged = false;
        }
        return ref placedShape;
    }

    protected internal override void OnEnabled()
    {
        World.Physics.AddCollider(this);
        World.Navigation.ColliderOn(this);
    }

    protected internal override void OnDisabled()
    {
        World.Physics.RemoveCollider(this);
        World.Navigation.ColliderOff(this);
    }
}
