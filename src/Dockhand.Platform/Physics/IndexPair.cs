namespace Dockhand.Platform.Physics;

/// <summary>Two colliders by their index in the world's collider list, valid within one physics step.</summary>
internal readonly struct IndexPair
{
    public readonly int A, B;
    public IndexPair(int a, int b) { A = a; B = b; }
}
