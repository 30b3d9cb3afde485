namespace Dockhand.Platform.Physics;

/// <summary>A trigger pair that overlaps now, under its key (see PhysicsWorld.PairKey).</summary>
internal struct TriggerContact
{
    public long Key;
    public Collider A, B;
    /// <summary>Entered by a fast body going right through: it did not overlap at the end of the step.</summary>
    public bool Crossed;
}
