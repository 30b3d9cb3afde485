namespace Dockhand.Platform;

/// <summary>
/// One world's singletons, one slot per type: the camera, the ledger, the unlock manager. Each
/// type's slot number is fixed once per process, so a read is an array index, not a lookup.
/// A slot holds whatever was set last in this world (null until then).
/// </summary>
public sealed class Singletons
{
    private static int typeCount;
    private object[] slots = new object[8];

    public T Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T)slots[i] : null;
    }

    public void Set<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = value;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typeCount) - 1;
    }
}
