using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Inbound;

/// <summary>
/// Marks the forklift's boarding place: a scene object tagged "ForkliftBase" with a trigger volume
/// (the node must have a parent, since carriers ignore parentless volumes). Walking into it boards
/// the forklift; driving the forklift back into it lets the driver off.
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class ForkliftBase : Component
{
}
