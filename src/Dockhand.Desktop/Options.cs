using System.Globalization;

namespace Dockhand.Desktop;

/// <summary>The command line of <c>dockhand</c>: play options, or the <c>check-scene</c> subcommand.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: dockhand [--scene FILE] [--seed N] [--save-dir DIR] [--frames N] [--screenshot FILE] [--record FILE] [--verbose] | dockhand check-scene FILE | dockhand replay FILE | dockhand simulate [--scene FILE] [--seed N] [--minutes M] [--speed-report] [--report DIR] | dockhand --help";

    /// <summary>What <c>--help</c> prints.</summary>
    public const string HelpText =
        """
        usage: dockhand [OPTIONS]            play in a window (a loading screen, then the warehouse)
               dockhand check-scene FILE     check a level file: prints "ok" or each fault
               dockhand replay FILE          replay a recording without a window: prints the final
                                             state's hash (exit 0 when it is the recorded one, 1 not)
               dockhand simulate [OPTIONS]   play headless with the autopilot, as fast as it goes,
                                             checking the game's rules every frame

        simulate options:
          --scene FILE       the level (default the warehouse)
          --seed N           seed the game's randomness (default 1)
          --minutes M        game minutes to play (default 60)
          --speed-report     print the speed as a multiple of real time at the end
          --report DIR       write summary.json and plots (PNG) into DIR
          exit status: 0 every rule held, 1 a rule broke (named with its frame and object), 2 a bad command line

        options:
          --scene FILE       play this level file instead, at once, without the loading screen
          --seed N           seed the game's randomness, for a repeatable run
          --save-dir DIR     keep the saved game and dockhand.log in DIR
                             (default $XDG_CONFIG_HOME/dockhand or ~/.config/dockhand)
          --frames N         quit after N frames, each stepped 1/60 s
          --screenshot FILE  save the last frame as PNG before quitting
          --record FILE      record the seed, the level files' hashes, the saved values and every
                             frame's input to FILE; prints "state hash: ..." at exit
          --verbose          print the debug log's info lines and frame timings
          -h, --help         print this help and exit

        keys: Esc pause, F11 full screen, F3 frame rate

        exit status: 0 done, 1 no window (or no screenshot) could be made, 2 a bad command line or level file,
                     3 the game stopped on a fault of its own (what it saved is kept; details in dockhand.log)

        """;

    /// <summary>Set by <c>--help</c> or <c>-h</c>: print <see cref="HelpText"/> and do nothing else.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Set for <c>dockhand check-scene FILE</c>: the level file to check.</summary>
    public string CheckScenePath { get; private set; }
    /// <summary>Set for <c>dockhand replay FILE</c>: the recording to replay without a window.</summary>
    public string ReplayPath { get; private set; }
    /// <summary>Record the run to this file (<c>--record</c>).</summary>
    public string RecordPath { get; private set; }
    public string ScenePath { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Folder of the preference store; null for the user's config folder.</summary>
    public string SaveDir { get; private set; }
    /// <summary>Quit after this many frames (and step them with a fixed delta); null to play until closed.</summary>
    public int? Frames { get; private set; }
    /// <summary>Save the last frame as PNG here before quitting.</summary>
    public string ScreenshotPath { get; private set; }
    /// <summary>Print the debug log's info lines and frame timings.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Set for <c>dockhand simulate</c>.</summary>
    public bool Simulate { get; private set; }
    /// <summary>Game minutes a simulation plays.</summary>
    public double Minutes { get; private set; } = 60;
    public bool SpeedReport { get; private set; }
    /// <summary>Where a simulation writes its summary and plots; null for none.</summary>
    public string ReportDir { get; private set; }

    /// <summary>Parses the arguments; on a fault returns null and a one-line reason in <paramref name="error"/>.</summary>
    public static Options Parse(IReadOnlyList<string> args, out string error)
    {
        error = null;
        var o = new Options();
        if (args.Count > 0 && args[0] == "replay")
        {
            if (args.Count == 2 && IsHelp(args[1]))
            {
                o.ShowHelp = true;
                return o;
            }
            if (args.Count != 2 || args[1].StartsWith("--", StringComparison.Ordinal) || args[1].Length == 0)
            {
                error = "replay takes exactly one FILE";
                return null;
            }
            o.ReplayPath = args[1];
            return o;
        }
        if (args.Count > 0 && args[0] == "check-scene")
        {
            if (args.Count == 2 && IsHelp(args[1]))
            {
                o.ShowHelp = true;
                return o;
            }
            if (args.Count != 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                error = "check-scene takes exactly one FILE";
                return null;
            }
            o.CheckScenePath = args[1];
            return o;
        }

        int first = 0;
        if (args.Count > 0 && args[0] == "simulate")
        {
            o.Simulate = true;
            first = 1;
        }
        for (int i = first; i < args.Count; i++)
        {
            string arg = args[i];
            bool simulateOnly = arg is "--minutes" or "--speed-report" or "--report";
            bool playOnly = arg is "--save-dir" or "--frames" or "--screenshot" or "--verbose";
            if (simulateOnly && !o.Simulate || playOnly && o.Simulate)
            {
                error = o.Simulate ? $"simulate takes no {arg}" : $"{arg} is an option of simulate";
                return null;
            }
            switch (arg)
            {
                case "--speed-report":
                    o.SpeedReport = true;
                    continue;
                case "--verbose":
                    o.Verbose = true;
                    continue;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    return o;
                case "--scene":
                case "--seed":
                case "--save-dir":
                case "--frames":
                case "--screenshot":
                case "--record":
                case "--minutes":
                case "--report":
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}";
                    return null;
            }
            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                error = $"{arg} needs a value";
                return null;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--scene": o.ScenePath = value; break;
                case "--save-dir": o.SaveDir = value; break;
                case "--screenshot": o.ScreenshotPath = value; break;
                case "--record": o.RecordPath = value; break;
                case "--report": o.ReportDir = value; break;
                case "--minutes":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0) || minutes > 100_000)
                    {
                        error = $"--minutes needs a positive number, not \"{value}\"";
                        return null;
                    }
                    o.Minutes = minutes;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs an integer, not \"{value}\"";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a positive integer, not \"{value}\"";
                        return null;
                    }
                    o.Frames = frames;
                    break;
            }
        }
        return o;
    }

    private static bool IsHelp(string arg) => arg is "--help" or "-h";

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
