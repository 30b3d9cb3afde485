using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Rendering;

/// <summary>A camera looking along its node's forward. The main camera is the one tagged "MainCamera", else the first.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearPlane = 0.3f;
    public float farPlane = 500f;
    public ColorRgba background = new(180, 205, 230);

    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    public static Camera Main(World world)
    {
        var list = new List<Camera>();
        world.FindComponents(list);
        Camera first = null;
        foreach (var c in list)
        {
            // Active in the scene is enough: during a scene load the camera may not be created yet.
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            if (c.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}
