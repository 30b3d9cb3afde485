using Dockhand.Platform.Scene;

namespace Dockhand.App;

/// <summary>A marker component of the scene: no settings, no behaviour.</summary>
public sealed class CurvedMove : Component
{
}
