using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform.SceneFiles;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.App;

/// <summary>The component types a level file may name: the platform's own and the game's.</summary>
public static class GameComponents
{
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
        return r;
    }
}
