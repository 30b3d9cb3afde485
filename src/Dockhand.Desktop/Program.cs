using Dockhand.App;

namespace Dockhand.Desktop;

/// <summary><c>dockhand</c>: play in a window, or one of the verbs check-scene, replay and simulate (see <see cref="DockhandCommandLine"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, terminal: !Console.IsOutputRedirected);

    /// <summary>
    /// Runs one command line; the exit status. <paramref name="terminal"/>: the output is a terminal
    /// (live progress and drawn tables) rather than a file or a pipe (plain lines).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, bool terminal)
    {
        var line = new DockhandCommandLine().Parse(args);
        if (line.Error != null)
        {
            errors.WriteLine(line.ErrorLine);
            return 2;
        }
        var options = line.Options;
        if (options.ShowHelp)
        {
            line.WriteHelp(output);
            return 0;
        }
        if (options.FileProblem() is { } problem)
        {
            errors.WriteLine($"dockhand: {problem}");
            return 2;
        }
        if (options.CheckScenePath != null) return Boot.CheckScene(options.CheckScenePath, output);
        if (options.ReplayPath != null) return Dockhand.Desktop.Replay.Replayer.Run(options.ReplayPath, output, errors);
        if (options.Simulate) return SimulateCommand.Run(options, output, errors, progressLine: terminal);
        return new GameHost(options, errors).Run();
    }
}
