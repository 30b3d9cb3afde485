using Dockhand.Assistants;
using Dockhand.Core;
using Dockhand.Customers;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.UI;
using Dockhand.Player;
using Dockhand.Presentation;
using Dockhand.Stations;

namespace Dockhand.App;

/// <summary>The component types a level file may name: the platform's own and the game's, and the looks the renderer draws.</summary>
public static class GameComponents
{
    /// <summary>What every key of the player's settings starts with; no save key of a level may.</summary>
    public const string SettingsKeyPrefix = "settings:";

    public static ComponentRegistry Registry()
    {
        var r = ComponentRegistry.WithPlatformComponents();
        r.Register<Item>();
        r.Register<CapacityUI>();
        r.Register<PlayerScript>();
        r.Register<PlayerControllerInfinity>();
        r.Register<CameraFollow>();
        r.Register<Trash>();
        r.Register<TruckDriverIn>();
        r.Register<Shelf>();
        r.Register<Table>();
        r.Register<Belt>();
        r.Register<TruckDriver>();
        r.Register<GameManager>();
        r.Register<TextPunch>();
        r.Register<PadDisplay>();
        r.Register<UnlockPop>();
        r.Register<CustomerLook>();
        r.Register<WantBubble>();
        r.Register<PosePreset>();
        r.Register<Upgrade>();
        r.Register<UpgradeStation>();
        r.Register<UpgradeManager>();
        r.ReserveSaveKey(Constants.ACTIVATEDSYSTEMS, "the money balance");
        // The desktop keeps the player's settings beside the saved game under this prefix.
        r.ReserveSaveKeyPrefix(SettingsKeyPrefix, "the player's settings");
        r.Register<Forklift>();
        r.Register<ForkliftBase>();
        r.Register<GearChangerUI>();
        r.Register<OffloadDock>();
        r.Register<Unpacker>();
        r.Register<LineManager>();
        r.Register<LineMember>();
        r.Register<Customer>();
        r.Register<CustomerReceiver>();
        r.Register<TableDelivery>();
        r.Register<LoadScene>();
        r.Register<FBScript>();
        r.Register<ShadowPad>();
        r.Register<Rotator>();
        r.Register<CurvedMove>();
        r.Register<Delivery>();
        r.Register<Assistant>();
        r.Register<AssistantPickUp>();
        r.Register<NavmeshTest>();
        r.Register<StartingStock>();
        // A misspelt look is a fault in the file, not a plain box on screen: the same lists the renderer draws from.
        r.AllowNames<Visual>(nameof(Visual.model), "model", Looks.Models);
        r.AllowNames<ParticleEffect>(nameof(ParticleEffect.effect), "effect", Looks.Effects);
        r.AllowNames<ScreenImage>(nameof(ScreenImage.sprite), "sprite", Looks.Sprites);
        r.AllowNames<PadDisplay>(nameof(PadDisplay.icon), "sprite", Looks.Sprites);
        r.AllowNames<GearChangerUI>(nameof(GearChangerUI.forward), "sprite", Looks.Sprites);
        r.AllowNames<GearChangerUI>(nameof(GearChangerUI.reverse), "sprite", Looks.Sprites);
        r.AllowNames<WantBubble>(nameof(WantBubble.boxSprite), "sprite", Looks.Sprites);
        r.AllowNames<WantBubble>(nameof(WantBubble.outboxSprite), "sprite", Looks.Sprites);
        r.AllowNames<WantBubble>(nameof(WantBubble.goodsSprite), "sprite", Looks.Sprites);
        return r;
    }
}
