namespace Dockhand.Core;

/// <summary>The game's shared keys and kinds.</summary>
public static class Constants
{
    /// <summary>Preference key of the money balance.</summary>
    public static readonly string ACTIVATEDSYSTEMS = "activatedsystems";

    /// <summary>What an item is.</summary>
    public enum ItemTypes
    {
        incomingBox = 0,
        outGoingBox = 1,
        unpacked = 2,
    }

    /// <summary>What a station is; the player hands items only to the kinds it lists.</summary>
    public enum StationType
    {
        player = 0,
        customer = 1,
        table = 2,
        stock = 3,
        belt = 4,
    }
}
