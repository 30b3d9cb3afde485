namespace Dockhand.Platform.Storage;

/// <summary>
/// A copy of the store's values taken on the frame thread at a save and then handed to the
/// writer, which alone touches it until it goes back to the writer's pool. Snapshots are reused,
/// so taking one allocates nothing once its arrays are big enough; keys and string values are
/// immutable strings and are shared, not copied.
/// </summary>
internal sealed class PreferenceSnapshot
{
    public KeyValuePair<string, int>[] Ints = new KeyValuePair<string, int>[16];
    public int IntCount;
    public KeyValuePair<string, string>[] Strings = new KeyValuePair<string, string>[16];
    public int StringCount;

    /// <summary>Order of submission; the writer marks versions up to this one as done.</summary>
    public long Version;

    /// <summary>Room for at least this many values of each kind; false when it already had it.</summary>
    public bool Reserve(int ints, int strings)
    {
        bool grew = false;
        if (Ints.Length < ints) { Array.Resize(ref Ints, Math.Max(ints, Ints.Length * 2)); grew = true; }
        if (Strings.Length < strings) { Array.Resize(ref Strings, Math.Max(strings, Strings.Length * 2)); grew = true; }
        return grew;
    }

    public void CopyFrom(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        if (Ints.Length < ints.Count) Ints = new KeyValuePair<string, int>[Math.Max(ints.Count, Ints.Length * 2)];
        if (Strings.Length < strings.Count) Strings = new KeyValuePair<string, string>[Math.Max(strings.Count, Strings.Length * 2)];

        int i = 0;
        foreach (var pair in ints) Ints[i++] = pair;
        if (i < IntCount) Array.Clear(Ints, i, IntCount - i);   // let deleted keys go
        IntCount = i;

        i = 0;
        foreach (var pair in strings) Strings[i++] = pair;
        if (i < StringCount) Array.Clear(Strings, i, StringCount - i);
        StringCount = i;
    }
}
