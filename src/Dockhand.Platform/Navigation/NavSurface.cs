using System.Numerics;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Navigation;

/// <summary>
/// Marks the level's walkable floor. Agents plan their paths on a grid of <see cref="cellSize"/>
/// cells over it, around the static solid colliders that reach into the height band an agent
/// walks in (<see cref="minHeight"/> to <see cref="maxHeight"/> above the floor). The floor's
/// extent is <see cref="size"/> (X by Z, world units) around the object's position moved by
/// <see cref="center"/>, with the floor at that height; with <see cref="size"/> left at zero it is
/// the bounds of the box collider on the same object, the floor at its top. Without a surface in
/// the level agents walk straight to their destinations.
/// </summary>
public sealed class NavSurface : Component
{
    [SettingRange(0, SceneFiles.LevelLimits.MaxMagnitude)] public Vector2 size;
    public Vector3 center;
    [SettingRange(0.05, 2)] public float cellSize = 0.25f;
    [SettingRange(0, 10)] public float minHeight = 0.05f;
    [SettingRange(0, 20)] public float maxHeight = 1.8f;

    /// <summary>The floor's lower and upper corners (X, Z) and its height.</summary>
    internal void Measure(out Vector2 min, out Vector2 max, out float floor)
    {
        var box = GetComponent<BoxCollider>();
        if (size == Vector2.Zero && box != null)
        {
            var s = WorldShape.Of(box);
            min = new Vector2(s.Min.X, s.Min.Z);
            max = new Vector2(s.Max.X, s.Max.Z);
            floor = s.Max.Y;
            return;
        }
        var c = Node.Position + center;
        var half = Vector2.Abs(size) * 0.5f;
        min = new Vector2(c.X, c.Z) - half;
        max = new Vector2(c.X, c.Z) + half;
        floor = c.Y;
    }

    protected internal override void OnEnabled() => World.Navigation.SurfaceOn(this);
    protected internal override void OnDisabled() => World.Navigation.SurfaceOff(this);
}
