using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Tests.Platform;

/// <summary>
/// A collider keeps its world shape while its node and settings stay as they are, and works out
/// only the centre again when it has only moved: the shape it gives is always, bit for bit, the
/// one worked out afresh, after any move, turn, rescale or reparenting of its node or of a node
/// above it, and any change of its size or centre.
/// </summary>
public class PlacedShapeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_shape_is_the_one_worked_out_afresh(int seed)
    {
        var random = new Random(seed);
        var world = new World(1);
        var holders = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var holder = world.CreateObject("holder" + i, i == 0 ? null : holders[i - 1]).Node;
            holder.LocalPosition = NodeTests.RandomVector(random, 4f);
            holders.Add(holder);
        }
        var colliders = new List<Collider>();
        for (int i = 0; i < 9; i++)
        {
            var o = world.CreateObject("c" + i, i % 3 == 0 ? null : holders[random.Next(holders.Count)]);
            o.Node.LocalPosition = NodeTests.RandomVector(random, 2f);
            o.Node.LocalRotation = NodeTests.RandomTurn(random);
            Collider shape = (i % 3) switch
            {
                0 => new BoxCollider { size = new Vector3(0.4f, 1.2f, 0.8f) },
                1 => new SphereCollider { radius = 0.6f },
                _ => new CapsuleCollider { radius = 0.3f, height = 1.5f, direction = random.Next(3) },
            };
            shape.center = NodeTests.RandomVector(random, 0.5f);
            colliders.Add((Collider)o.AddComponent(shape));
        }
        for (int round = 0; round < 600; round++)
        {
            // Mostly moves, which keep the turn: the shapes are then worked out from their centres.
            var c = colliders[random.Next(colliders.Count)];
            var node = random.Next(2) == 0 ? c.Node : holders[random.Next(holders.Count)];
            switch (random.Next(12))
            {
                case 0: node.LocalRotation = NodeTests.RandomTurn(random); break;
                case 1: node.LocalScale = new Vector3(0.6f) + NodeTests.RandomVector(random, 0.5f); break;
                case 2:
                    var to = random.Next(4) == 0 ? null : holders[random.Next(holders.Count)];
                    c.Node.SetParent(to, keepWorld: random.Next(2) == 0);
                    break;
                case 3:
                    switch (c)
                    {
                        case BoxCollider box: box.size = Vector3.One + NodeTests.RandomVector(random, 0.5f); break;
                        case SphereCollider sphere: sphere.radius = 0.2f + (float)random.NextDouble(); break;
                        case CapsuleCollider capsule:
                            capsule.height = 0.5f + 2f * (float)random.NextDouble();
                            capsule.direction = random.Next(3);
                            break;
                    }
                    break;
                case 4: c.center = NodeTests.RandomVector(random, 0.5f); break;
                default: node.Position += NodeTests.RandomVector(random, 1f); break;
            }
            foreach (var each in colliders)
                Assert.Equal(NodeTests.Bits(WorldShape.Of(each)), NodeTests.Bits(each.CurrentShape(out _)));
        }
    }
}
