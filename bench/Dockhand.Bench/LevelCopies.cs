using System.Numerics;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Storage;

namespace Dockhand.Bench;

/// <summary>
/// The shipped warehouse's colliders, as they are a second after the level has loaded, copied
/// side by side in a square grid of levels: each switched-on collider becomes an object of its
/// own at the same place, turn and scale, with a body like the one it moved with (kinematic or
/// dynamic). No game logic comes along: it measures the physics of the level's shapes.
/// </summary>
public static class LevelCopies
{
    private readonly record struct Part(Collider Collider, Vector3 Position, Quaternion Rotation, Vector3 Scale, RigidBody Body);

    private static List<Part> levelParts;
    private static Vector3 levelMin, levelMax;

    /// <summary>The number of colliders in one copy of the level.</summary>
    public static int CollidersPerLevel => Parts().Count;

    public static World Build(int copies)
    {
        var parts = Parts();
        int side = (int)Math.Ceiling(Math.Sqrt(copies));
        var span = levelMax - levelMin + new Vector3(4f, 0f, 4f);
        var world = new World(1);
        for (int k = 0; k < copies; k++)
        {
            var shift = new Vector3(k % side * span.X, 0f, k / side * span.Z);
            foreach (var p in parts)
            {
                var o = world.CreateObject(p.Collider.SceneObject.Name);
                o.Node.Position = p.Position + shift;
                o.Node.Rotation = p.Rotation;
                o.Node.LocalScale = p.Scale;
                if (p.Body != null)
                    o.AddComponent(new RigidBody { isKinematic = p.Body.isKinematic, useGravity = p.Body.useGravity, mass = p.Body.mass, drag = p.Body.drag });
                o.AddComponent(Copy(p.Collider));
            }
        }
        return world;
    }

    private static Collider Copy(Collider c) => c switch
    {
        BoxCollider b => new BoxCollider { size = b.size, center = b.center, isTrigger = b.isTrigger },
        SphereCollider s => new SphereCollider { radius = s.radius, center = s.center, isTrigger = s.isTrigger },
        CapsuleCollider k => new CapsuleCollider { radius = k.radius, height = k.height, direction = k.direction, center = k.center, isTrigger = k.isTrigger },
        _ => throw new NotSupportedException(c.GetType().Name),
    };

    private static List<Part> Parts()
    {
        if (levelParts != null) return levelParts;
        var world = new World(1) { Preferences = PreferenceStore.InMemory() };
        var level = Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
        if (!Boot.Start(world, level, Console.Error)) throw new InvalidOperationException("the level did not load");
        world.RunFor(1f);
        var found = new List<Collider>();
        foreach (var root in world.Roots) root.GetComponentsInChildren(found);
        levelParts = new List<Part>();
        levelMin = new Vector3(float.MaxValue);
        levelMax = new Vector3(float.MinValue);
        foreach (var c in found)
        {
            if (!c.IsActiveAndEnabled) continue;
            var n = c.Node;
            levelParts.Add(new Part(c, n.Position, n.Rotation, n.LossyScale, c.AttachedBody));
            levelMin = Vector3.Min(levelMin, n.Position);
            levelMax = Vector3.Max(levelMax, n.Position);
        }
        return levelParts;
    }
}
