namespace Dockhand.Desktop;

/// <summary>What the command line of <c>dockhand</c> asks for: the play options, or one of its verbs (read by <see cref="DockhandCommandLine"/>).</summary>
public sealed class Options
{
    /// <summary>Set by <c>--help</c> or <c>-h</c>: print the help and do nothing else.</summary>
    public bool ShowHelp { get; internal set; }

    /// <summary>Set for <c>dockhand check-scene FILE</c>: the level file to check.</summary>
    public string CheckScenePath { get; internal set; }
    /// <summary>Set for <c>dockhand replay FILE</c>: the recording to replay without a window.</summary>
    public string ReplayPath { get; internal set; }
    /// <summary>Record the run to this file (<c>--record</c>).</summary>
    public string RecordPath { get; internal set; }
    public string ScenePath { get; internal set; }
    public int? Seed { get; internal set; }
    /// <summary>Folder of the preference store; null for the user's config folder.</summary>
    public string SaveDir { get; internal set; }
    /// <summary>Quit after this many frames (and step them with a fixed delta); null to play until closed.</summary>
    public int? Frames { get; internal set; }
    /// <summary>Save the last frame as PNG here before quitting.</summary>
    public string ScreenshotPath { get; internal set; }
    /// <summary>Print the debug log's info lines and frame timings.</summary>
    public bool Verbose { get; internal set; }

    /// <summary>Set for <c>dockhand simulate</c>.</summary>
    public bool Simulate { get; internal set; }
    /// <summary>Game minutes a simulation plays.</summary>
    public double Minutes { get; internal set; } = 60;
    public bool SpeedReport { get; internal set; }
    /// <summary>Where a simulation writes its summary and plots; null for none.</summary>
    public string ReportDir { get; internal set; }

    /// <summary>Parses the arguments (see <see cref="DockhandCommandLine"/>); on a fault returns null and a one-line reason in <paramref name="error"/>.</summary>
    public static Options Parse(IReadOnlyList<string> args, out string error)
    {
        var result = new DockhandCommandLine().Parse(args);
        error = result.Error;
        return result.Options;
    }

    /// <summary>
    /// Whether the level file named on the command line (<c>--scene</c> or <c>check-scene</c>) can be
    /// read: null if so or if none is named, else a one-line reason that names it by its full path.
    /// </summary>
    public string FileProblem()
    {
        string path = CheckScenePath ?? ScenePath;
        if (path == null) return null;
        string what = CheckScenePath != null ? "check-scene" : "--scene";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{what}: \"{path}\" is not a usable path ({e.Message})";
        }
        if (Directory.Exists(full)) return $"{what}: {full} is a directory, not a level file";
        if (!File.Exists(full)) return $"{what}: no level file at {full}";
        return null;
    }

    /// <summary>The preference store folder: <c>--save-dir</c>, else $XDG_CONFIG_HOME/dockhand, else ~/.config/dockhand.</summary>
    public string ResolveSaveDir() =>
        string.IsNullOrEmpty(SaveDir) ? Dockhand.Platform.Storage.PreferenceStore.DefaultDirectory() : SaveDir;
}
