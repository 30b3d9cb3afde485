namespace Dockhand.Platform.Physics;

/// <summary>A trigger pair that overlapped at physics step <see cref="LastStep"/>.</summary>
internal struct TriggerContact
{
    public Collider A, B;
    public long LastStep;
}
