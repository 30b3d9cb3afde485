namespace Dockhand.Platform.Physics;

/// <summary>What one physics step knows of a collider besides its shape.</summary>
internal struct ColliderState
{
    /// <summary>Index of the attached body in the world's body list, or −1 for a static collider.</summary>
    public int Body;
    public bool Trigger;
    /// <summary>Attached to a body that is not kinematic.</summary>
    public bool Dynamic;
    /// <summary>Its body moved far for the collider's size this step: its contacts are looked for along the way.</summary>
    public bool Sweep;
    /// <summary>Its shape or state differs from the last step's (or it was not there): its pairs are searched again.</summary>
    public bool Changed;
}
