namespace Dockhand.Desktop.Audio;

/// <summary>The game's one-shot sounds, each made in code at start (see <see cref="EffectSynth"/>).</summary>
public enum SoundEffect
{
    /// <summary>An item lands on the player's stack.</summary>
    Pickup,
    /// <summary>An item leaves the player's stack.</summary>
    Drop,
    /// <summary>An item flies into a station (a shelf, the table, a customer, a truck...).</summary>
    Land,
    /// <summary>A money object reaches the collector: one unit more.</summary>
    Coin,
    /// <summary>One unit paid into a pad; played faster and higher as the payment speeds up.</summary>
    PadPay,
    /// <summary>An unlock pad is paid in full and its object appears.</summary>
    Unlock,
    /// <summary>A level pad buys the next level of its station.</summary>
    LevelUp,
    /// <summary>The packing line's press strokes.</summary>
    Press,
    /// <summary>A truck comes to rest at its parking spot.</summary>
    TruckArrive,
    /// <summary>A truck drives off.</summary>
    TruckLeave,
    /// <summary>The forklift's fork rises.</summary>
    LiftUp,
    /// <summary>The forklift's fork goes down.</summary>
    LiftDown,
}
