using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Rendering;

/// <summary>A camera looking along its node's forward. The main camera is the one tagged "MainCamera", else the first.</summary>
public sealed class Camera : Component
{
    [SettingRange(1, 179)] public float fieldOfView = 60f;
    [SettingRange(0.001, SceneFiles.LevelLimits.MaxMagnitude)] public float nearPlane = 0.3f;
    [SettingRange(0.001, SceneFiles.LevelLimits.MaxMagnitude)] public float farPlane = 500f;
    public ColorRgba background = new(180, 205, 230);

    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    public static Camera Main(World world)
    {
        Camera first = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i], ref first);
            if (found != null) return found;
        }
        return first;
    }

    /// <summary>Depth-first: the first camera tagged "MainCamera"; remembers the first usable one.</summary>
    private static Camera Search(SceneObject o, ref Camera first)
    {
        // Active in the scene is enough: during a scene load the camera may not be created yet.
        if (!o.ActiveInHierarchy) return null;
        var c = o.GetComponent<Camera>();
        if (c != null && c.Enabled)
        {
            if (o.Tag == "MainCamera") return c;
            first ??= c;
        }
        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = Search(node.GetChild(i).SceneObject, ref first);
            if (found != null) return found;
        }
        return null;
    }
}
