using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;

namespace Dockhand.Desktop.Replay;

/// <summary>
/// <c>dockhand replay FILE</c>: plays a recording without a window. The world starts as the
/// recorded one did (its seed, the same level files, the saved values it started from, kept in
/// memory so the player's save is never touched), is given the recorded frames one by one, and the
/// final state's hash is printed. Exit status: 0 when it equals the recorded hash, 1 when it does
/// not, 2 for a file that cannot be replayed (damaged, or its levels changed since).
/// </summary>
public static class Replayer
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ReplayRecording recording;
        try
        {
            recording = ReplayRecording.Read(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"dockhand: replay {path}: {e.Message}");
            return 2;
        }
        if (recording.Header.LevelMismatch() is { } mismatch)
        {
            errors.WriteLine($"dockhand: replay {path}: {mismatch}");
            return 2;
        }
        string hash = Play(recording, errors);
        if (hash == null) return 2;
        output.WriteLine($"state hash: {hash}");
        if (hash == recording.EndHash) return 0;
        errors.WriteLine($"dockhand: replay {path}: the final state differs from the recorded one ({recording.EndHash})");
        return 1;
    }

    /// <summary>Plays the recording in a fresh world; the final state's hash, or null (with the faults written) when its level cannot be played.</summary>
    public static string Play(ReplayRecording recording, TextWriter errors)
    {
        var header = recording.Header;
        var world = new World(header.Seed);
        world.Log.Sink = entry =>
        {
            if (entry.Level == LogLevel.Error) errors.WriteLine($"dockhand: {entry.Message}");
        };
        world.Screen.Width = GameHost.DefaultWidth;
        world.Screen.Height = GameHost.DefaultHeight;
        var preferences = PreferenceStore.InMemory(header.PreferenceInts, header.PreferenceStrings);
        if (!GameHost.LoadLevel(world, header.ScenePath, () => world.Preferences = preferences, errors)) return null;
        var driver = new FrameDriver(world, new PauseControl(world));
        var frames = recording.Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            driver.Replay(frames[i]);
            if (world.Scenes.Failure is { } failure)
            {
                failure.Faults.WriteTo(errors);
                return null;
            }
        }
        return StateHash.Of(world);
    }
}
