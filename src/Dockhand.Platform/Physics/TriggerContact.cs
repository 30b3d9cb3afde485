namespace Dockhand.Platform.Physics;

/// <summary>A trigger pair that overlaps now, under its key (see PhysicsWorld.PairKey).</summary>
internal struct TriggerContact
{
    public long Key;
    public Collider A, B;
    /// <summary>The colliders' registrations when it began; a collider switched off ends its contacts, so they hold.</summary>
    public int RegistrationA, RegistrationB;
    /// <summary>The world's hearing (see PhysicsWorld.HearingVersion) when it was last asked whether anyone hears its stays, and the answer.</summary>
    public int HeardAt;
    public bool Quiet;
    /// <summary>Entered by a fast body going right through: it did not overlap at the end of the step.</summary>
    public bool Crossed;
}
