using Dockhand.App;

namespace Dockhand.Desktop;

/// <summary><c>dockhand</c>: play in a window, or <c>dockhand check-scene FILE</c> to check a level file.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"dockhand: {error}. {Options.Usage}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(Options.HelpText);
            return 0;
        }
        if (options.FileProblem() is { } problem)
        {
            Console.Error.WriteLine($"dockhand: {problem}");
            return 2;
        }
        if (options.CheckScenePath != null) return Boot.CheckScene(options.CheckScenePath, Console.Out);
        if (options.ReplayPath != null) return Dockhand.Desktop.Replay.Replayer.Run(options.ReplayPath, Console.Out, Console.Error);
        if (options.Simulate) return SimulateCommand.Run(options, Console.Out, Console.Error, progressLine: !Console.IsOutputRedirected);
        return new GameHost(options, Console.Error).Run();
    }
}
