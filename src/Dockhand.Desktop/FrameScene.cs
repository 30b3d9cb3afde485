using Dockhand.Platform;
using Dockhand.Platform.Input;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Desktop;

/// <summary>
/// What one frame draws, read from the scene tree in a single walk over the objects that are
/// active in the scene: visuals, effects, labels, screen elements (in tree order, which is their
/// drawing order), the sun, the main camera and the joystick. The lists are reused every frame.
/// </summary>
public sealed class FrameScene
{
    public readonly List<Visual> Visuals = new();
    public readonly List<ParticleEffect> Effects = new();
    public readonly List<WorldText> Labels = new();
    /// <summary>Objects with a live <see cref="ScreenImage"/> or <see cref="ScreenText"/>, in tree order.</summary>
    public readonly List<SceneObject> ScreenElements = new();

    public DirectionalLight Light { get; private set; }
    public Camera Camera { get; private set; }
    public Joystick Joystick { get; private set; }

    public void Collect(World world)
    {
        Visuals.Clear();
        Effects.Clear();
        Labels.Clear();
        ScreenElements.Clear();
        Light = null;
        Camera = null;
        Joystick = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        bool screen = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Visual v: Visuals.Add(v); break;
                case ParticleEffect e: Effects.Add(e); break;
                case WorldText t: Labels.Add(t); break;
                case ScreenImage: screen = true; break;
                case ScreenText: screen = true; break;
                case DirectionalLight l: Light ??= l; break;
                case Camera cam:
                    // The camera tagged "MainCamera" wins; otherwise the first one.
                    if (Camera == null || (cam.Tag == "MainCamera" && Camera.Tag != "MainCamera")) Camera = cam;
                    break;
                case Joystick j: Joystick ??= j; break;
            }
        }
        if (screen) ScreenElements.Add(o);
        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i).SceneObject);
    }
}
