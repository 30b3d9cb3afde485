using Dockhand.Platform;
using Dockhand.Platform.Storage;

namespace Dockhand.Desktop.Menu;

/// <summary>
/// Reset progress: the saved game is cleared (every key of the store but the player's settings,
/// <see cref="GameSettings.IsSettingsKey"/>) and saved, and the level starts again in a fresh world
/// built as the program's start builds one, on the same store: the game then finds nothing saved
/// and starts from the starting money with every pad unbought. The old world is dropped as it is,
/// without another frame, so nothing in it can write its state back.
/// </summary>
public static class LevelRestart
{
    /// <summary>Deletes every key of <paramref name="store"/> that is not a settings key, and saves.</summary>
    public static void ClearProgress(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (key, _) in store.SortedInts())
            if (!GameSettings.IsSettingsKey(key)) store.DeleteKey(key);
        foreach (var (key, _) in store.SortedStrings())
            if (!GameSettings.IsSettingsKey(key)) store.DeleteKey(key);
        store.Save();
    }

    /// <summary>
    /// Clears the progress in <paramref name="old"/>'s store and builds the level anew in a new world
    /// that logs where the old one did: <paramref name="scenePath"/> at once, or (null) the loading
    /// level, which then loads the warehouse. Null, with the level's faults written to
    /// <paramref name="errors"/>, when the level's files can no longer be played.
    /// </summary>
    public static World Restart(World old, string scenePath, int? seed, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(old);
        var store = old.Preferences;
        ClearProgress(store);
        var world = new World(seed);
        world.Log.Sink = old.Log.Sink;
        world.Screen.Width = old.Screen.Width;
        world.Screen.Height = old.Screen.Height;
        return GameHost.LoadLevel(world, scenePath, () => world.Preferences = store, errors) ? world : null;
    }
}
