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
    /// <summary>For a stay nobody heard when it was found: the world's hearing then; otherwise −1.</summary>
    public readonly int QuietAt;

    public TriggerEvent(TriggerEventKind kind, Collider a, Collider b)
    {
        Kind = kind;
        A = a;
        B = b;
        RegistrationA = a.physicsRegistration;
        RegistrationB = b.physicsRegistration;
        QuietAt = -1;
    }

    /// <summary>The stay of a contact; <paramref name="heard"/>: to be delivered whatever the contact last found of its hearers.</summary>
    public TriggerEvent(in TriggerContact stay, bool heard = false)
    {
        Kind = TriggerEventKind.Stay;
        A = stay.A;
        B = stay.B;
        RegistrationA = stay.RegistrationA;
        RegistrationB = stay.RegistrationB;
        QuietAt = stay.Quiet && !heard ? stay.HeardAt : -1;
    }
}
