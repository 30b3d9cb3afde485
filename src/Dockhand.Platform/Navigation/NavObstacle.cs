using System.Numerics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// Something that moves on its own (the player) and that agents give way to: an agent whose
/// <see cref="NavAgent.avoidancePriority"/> is this number or higher stops short of it, walks
/// around it when it stands in the way and is not at the agent's destination, and steps aside
/// when it comes at the agent. It is not carved into the walkable grid.
/// </summary>
public sealed class NavObstacle : Component, INavListed
{
    [SettingRange(0.05, 5)] public float radius = 0.5f;
    [SettingRange(0, 99)] public int avoidancePriority;

    /// <summary>Its place in the navigation world's list, or −1 while it is not in it.</summary>
    internal int navIndex = -1;
    int INavListed.NavIndex { get => navIndex; set => navIndex = value; }
    internal Vector3 lastPosition;
    internal long lastFrame = -1;

    /// <summary>How fast it moved over the last frame (on the floor).</summary>
    public Vector3 Velocity { get; internal set; }

    protected internal override void OnEnabled()
    {
        lastPosition = Node.Position;
        lastFrame = -1;
        Velocity = Vector3.Zero;
        World.Navigation.AddObstacle(this);
    }

    protected internal override void OnDisabled() => World.Navigation.RemoveObstacle(this);
}
