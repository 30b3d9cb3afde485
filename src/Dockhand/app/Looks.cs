namespace Dockhand.App;

/// <summary>
/// The names a level file may give to looks: models built from primitives, particle effects and
/// screen sprites. The renderer draws exactly these and the level check accepts exactly these, so a
/// misspelt name is a fault in the file rather than a plain box on screen.
/// </summary>
public static class Looks
{
    public static readonly string[] Models =
    {
        "character", "customer", "assistant", "laptop", "truck", "truck-door", "pallet", "box", "outbox", "good", "trash", "forklift", "shelf", "table",
        "belt", "press", "unpacker", "pad", "money", "counter", "dock", "wall", "floor", "door", "crate",
        "press-frame", "coin", "upgrade-pad",
        "forklift-fork", "forklift-wheel", "good-can", "good-jar", "good-toy",
    };

    public static readonly string[] Effects = { "smoke", "sparkle", "confetti" };

    public static readonly string[] Sprites =
    {
        "panel", "round", "ring", "icon-money", "icon-gear", "icon-exit", "gear-forward", "gear-reverse",
        "icon-coin", "icon-table", "icon-belt", "icon-shelf", "icon-truck", "icon-forklift", "icon-unpacker",
        "icon-counter", "icon-customer", "icon-assistant", "icon-level", "bubble", "icon-goods", "icon-box", "icon-outbox", "spinner",
    };
}
