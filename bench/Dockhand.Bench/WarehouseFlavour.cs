namespace Dockhand.Bench;

/// <summary>What fills the aisles of a benchmark warehouse besides its shelves.</summary>
public enum WarehouseFlavour
{
    /// <summary>Static solid shelves on a floor, with walkers like the player (dynamic, no gravity) in the aisles.</summary>
    StaticGrid,
    /// <summary>Fewer shelves with loose boxes resting on them (dynamic, with gravity), and the walkers.</summary>
    Dynamic,
    /// <summary>Shelves with a trigger volume in front of each, and kinematic walkers carrying a kinematic trigger item through them.</summary>
    Triggers,
    /// <summary>The static grid with its walkers running at 30 units a second: each comes farther in a step than a quarter of its width, so all their contacts are swept.</summary>
    FastWalkers,
}
