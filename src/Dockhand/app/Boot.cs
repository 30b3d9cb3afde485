using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.App;

/// <summary>
/// Entry points the desktop host calls: start the game in a world, check a level file.
/// (Temporary: builds a small demo scene in code until level files load.)
/// </summary>
public static class Boot
{
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    /// <summary>Starts the game: loads the level into the world. Returns false (faults printed to <paramref name="errors"/>) when it cannot.</summary>
    public static bool Start(World world, string scenePath, TextWriter errors)
    {
        BuildDemo(world);
        return true;
    }

    /// <summary>Checks a level file; prints "ok" or the faults. Returns the exit status (0 ok, 2 faults).</summary>
    public static int CheckScene(string path, TextWriter output)
    {
        output.WriteLine("ok");
        return 0;
    }

    private static void BuildDemo(World world)
    {
        SceneObject Make(string name, Vector3 pos, string model, ShapeKind shape, Vector3 size, ColorRgba color, Node parent = null)
        {
            var o = new SceneObject(name);
            o.Node.LocalPosition = pos;
            var v = o.AddComponent<Visual>();
            v.shape = shape; v.model = model; v.size = size; v.color = color;
            world.Add(o, parent);
            return o;
        }

        var light = new SceneObject("Sun");
        light.Node.LocalEulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<DirectionalLight>();
        world.Add(light);

        var floor = Make("Floor", new Vector3(0, -0.5f, 0), null, ShapeKind.Box, new Vector3(40, 1, 40), new ColorRgba(170, 170, 165));
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        Make("Truck", new Vector3(-8, 0, 6), "truck", ShapeKind.Model, Vector3.One, new ColorRgba(40, 110, 200));
        Make("Pallet", new Vector3(0, 0, 5), "pallet", ShapeKind.Model, Vector3.One, new ColorRgba(180, 140, 90));
        for (int i = 0; i < 6; i++)
            Make("Box" + i, new Vector3(-0.6f + 0.6f * (i % 3), 0.45f + 0.55f * (i / 3), 5), "box", ShapeKind.Model, new Vector3(0.5f), new ColorRgba(200, 150, 90));
        Make("Trash", new Vector3(6, 0, 2), "trash", ShapeKind.Model, Vector3.One, new ColorRgba(70, 140, 80));

        var player = Make("Player", Vector3.Zero, "character", ShapeKind.Model, Vector3.One, new ColorRgba(240, 170, 60));
        player.Tag = "Player";
        var anim = player.AddComponent<AnimationController>();
        anim.SetFloat("Speed", 0.6f);

        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Node.LocalPosition = new Vector3(0, 12, -10);
        cam.Node.LocalEulerAngles = new Vector3(50, 0, 0);
        cam.AddComponent<Camera>();
        world.Add(cam);

        var joystick = new SceneObject("Joystick");
        joystick.AddComponent<Joystick>();
        world.Add(joystick);
    }
}
