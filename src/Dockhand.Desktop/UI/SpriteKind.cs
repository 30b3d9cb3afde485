namespace Dockhand.Desktop.UI;

/// <summary>The screen sprites the UI draws, one for each name in <see cref="Dockhand.App.Looks.Sprites"/>.</summary>
public enum SpriteKind
{
    /// <summary>A name the UI does not know: drawn as a panel.</summary>
    Unknown,
    Panel,
    Round,
    Ring,
    IconMoney,
    IconGear,
    IconExit,
    IconCoin,
    IconTable,
    IconBelt,
    IconShelf,
    IconTruck,
    IconForklift,
    IconUnpacker,
    IconCounter,
    IconCustomer,
    IconAssistant,
    IconLevel,
    GearForward,
    GearReverse,
    Bubble,
    IconGoods,
    IconBox,
    IconOutbox,
    /// <summary>A loading spinner: three quarters of a ring, turned with its object's rotation about z.</summary>
    Spinner,
}
