using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Game;

/// <summary>Walks a character of the shipped level the way a player does: by pushing the stick.</summary>
internal static class Stick
{
    /// <summary>
    /// Pushes the stick towards each point in turn until <paramref name="walker"/> stands within
    /// <paramref name="within"/> of it (fails after 15 s on one leg), then lets go; <paramref name="step"/>
    /// runs one frame.
    /// </summary>
    public static void WalkTo(World world, Node walker, float within, Action step, params Vector3[] route)
    {
        foreach (var target in route)
        {
            var start = world.GameTime;
            while (true)
            {
                var d = target - walker.Position;
                d.Y = 0;
                if (d.Length() < within) break;
                Assert.True(world.GameTime - start < 15f, $"the character is stuck at {walker.Position} on the way to {target}");
                world.Input.Update(false, Vector2.Zero, Vector2.Normalize(new Vector2(d.X, d.Z)));
                step();
            }
        }
        world.Input.Update(false, Vector2.Zero, Vector2.Zero);
        step();
    }
}
