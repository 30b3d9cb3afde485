using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Bench;

/// <summary>
/// Builds a warehouse of a given number of colliders for the physics measurements: a square grid
/// of shelves (2 × 2 × 1 m, 3 m apart on X and Z, so the shelves share X ranges with their
/// column and Z ranges with their row), a floor under all of it, and what the flavour puts in
/// the aisles between the rows.
/// </summary>
public static class Warehouse
{
    private const float Spacing = 3f;

    public static World Build(WarehouseFlavour flavour, int colliders)
    {
        int walkers = Math.Max(1, colliders / 10);
        int shelves = flavour switch
        {
            WarehouseFlavour.StaticGrid or WarehouseFlavour.FastWalkers => colliders - walkers - 1,
            WarehouseFlavour.Dynamic => colliders * 4 / 10 - 1,
            _ => colliders * 4 / 10 - 1,
        };
        int columns = (int)Math.Ceiling(Math.Sqrt(shelves));
        int rows = (shelves + columns - 1) / columns;

        var world = new World(1);
        var floor = world.CreateObject("floor");
        floor.Node.Position = new Vector3((columns - 1) * Spacing * 0.5f, -0.5f, (rows - 1) * Spacing * 0.5f);
        floor.AddComponent(new BoxCollider { size = new Vector3(columns * Spacing + 4, 1, rows * Spacing + 4) });

        for (int i = 0; i < shelves; i++)
        {
            var shelf = Place(world, "shelf", ShelfPosition(i, columns));
            shelf.AddComponent(new BoxCollider { size = new Vector3(2, 2, 1) });
        }

        if (flavour == WarehouseFlavour.Triggers)
        {
            int volumes = colliders - shelves - 2 * walkers - 1;
            for (int i = 0; i < volumes; i++)
            {
                var volume = Place(world, "volume", ShelfPosition(i, columns) + new Vector3(0, 0, 1.3f));
                volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 1.6f) });
            }
        }

        if (flavour == WarehouseFlavour.Dynamic)
        {
            int boxes = colliders - shelves - walkers - 1;
            for (int j = 0; j < boxes; j++)
            {
                float side = j / shelves % 2 == 0 ? -0.5f : 0.5f;
                var box = Place(world, "box", ShelfPosition(j % shelves, columns) + new Vector3(side, 1.3f + j / (2 * shelves) * 0.55f, 0));
                box.AddComponent(new RigidBody { drag = 0.5f });
                box.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
            }
        }

        // Each walker patrols its own stretch of an aisle, so walkers do not jam into trains
        // (which would measure the solver working a queue, not the broad phase).
        float aisleLength = (columns - 1) * Spacing + 2f;
        int perAisle = (walkers + rows - 1) / rows;
        float stretch = aisleLength / perAisle;
        for (int w = 0; w < walkers; w++)
        {
            int aisle = w % rows;
            float minX = -1f + w / rows * stretch + 0.5f;
            float maxX = minX + stretch - 1f;
            var walker = Place(world, "walker", new Vector3(minX + (w * 0.37f) % (maxX - minX), 0.92f, aisle * Spacing + 1.5f));
            bool kinematic = flavour == WarehouseFlavour.Triggers;
            walker.AddComponent(new RigidBody { isKinematic = kinematic, useGravity = false });
            walker.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f });
            float speed = (flavour == WarehouseFlavour.FastWalkers ? 20f : 1f) * (1.5f + w % 3 * 0.25f);
            walker.AddComponent(new AisleWalker { minX = minX, maxX = maxX, speed = speed });
            if (kinematic)
            {
                var item = world.CreateObject("item", walker.Node);
                item.Node.LocalPosition = new Vector3(0, 0.4f, 0.55f);
                item.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
                item.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.5f) });
            }
        }
        return world;
    }

    private static Vector3 ShelfPosition(int i, int columns) => new(i % columns * Spacing, 1f, i / columns * Spacing);

    private static SceneObject Place(World world, string name, Vector3 position)
    {
        var o = world.CreateObject(name);
        o.Node.Position = position;
        return o;
    }
}
