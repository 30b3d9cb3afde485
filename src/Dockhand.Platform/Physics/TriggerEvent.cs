namespace Dockhand.Platform.Physics;

/// <summary>
/// A trigger event waiting to be delivered. The registrations of both colliders are remembered so
/// that an event is dropped when a handler switched one of them off (or off and on again) first.
/// </summary>
internal readonly struct TriggerEvent
{
    public readonly TriggerEventKind Kind;
    public readonly Collider A, B;
    public readonly int RegistrationA, RegistrationB;

    public TriggerEvent(TriggerEventKind kind, Collider a, Collider b)
    {
        Kind = kind;
        A = a;
        B = b;
        RegistrationA = a.physicsRegistration;
        RegistrationB = b.physicsRegistration;
    }
}
