using System.Diagnostics;
using Dockhand.App;
using Dockhand.Desktop.Replay;
using Dockhand.Sim;
using Spectre.Console;

namespace Dockhand.Desktop;

/// <summary>
/// <c>dockhand simulate</c>: the level played headless by the autopilot at 1/60 s a frame as fast
/// as the machine goes, with progress (game minutes done, speed as a multiple of real time), a
/// summary at the end, and optionally summary.json and plots in a report folder. On a terminal the
/// progress is a live bar and the summary tables (<see cref="SimulationTables"/>); redirected, both
/// are plain lines without control codes.
/// </summary>
public static class SimulateCommand
{
    public const int DefaultSeed = 1;

    /// <summary>How often, in game minutes, redirected output gets a progress line.</summary>
    public const double PlainProgressMinutes = 10;

    private static double Speed(Simulation s, Stopwatch clock)
    {
        double wall = clock.Elapsed.TotalSeconds;
        return wall > 0 ? s.World.GameTime / wall : 0;
    }

    public static int Run(Options options, TextWriter output, TextWriter errors, bool progressLine)
    {
        string scene = options.ScenePath ?? Boot.DefaultScenePath;
        int seed = options.Seed ?? DefaultSeed;
        var sim = Simulation.Start(scene, seed, errors);
        if (sim == null) return 2;
        var clock = Stopwatch.StartNew();
        double target = options.Minutes;
        bool ok;
        IAnsiConsole console = null;
        if (progressLine)
        {
            // On a terminal: a live bar of game minutes with the speed as a multiple of real time.
            console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
            ok = false;
            console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("simulating", maxValue: target);
                    ok = sim.Run(target, s =>
                    {
                        task.Value = s.Minute;
                        task.Description = $"{s.Minute,6:F1} / {target:F0} game min  {Speed(s, clock),5:F0}x real time  {s.Unlocks.Count} bought";
                    }, reportEvery: 600);
                    task.Value = Math.Min(sim.Minute, target);
                });
        }
        else
        {
            // Redirected (a log): a plain line every ten game minutes.
            double next = PlainProgressMinutes;
            ok = sim.Run(target, s =>
            {
                if (s.Minute < next) return;
                next += PlainProgressMinutes;
                output.WriteLine($"simulate: {s.Minute,6:F1} / {target:F0} game min, {Speed(s, clock):F0}x real time, {s.Unlocks.Count} bought");
            }, reportEvery: 600);
        }
        clock.Stop();
        double seconds = clock.Elapsed.TotalSeconds;
        if (console != null) SimulationTables.Write(sim, console, seconds);
        else sim.WriteSummary(output);
        // The same hash a replay prints: two runs of one seed that end alike print the same.
        output.WriteLine($"final state: {StateHash.Of(sim.World)}");
        if (options.SpeedReport)
            output.WriteLine($"speed: {sim.World.GameTime:F0} game seconds in {seconds:F1} s of wall time, {sim.World.GameTime / Math.Max(seconds, 1e-9):F0}x real time");
        if (options.ReportDir != null)
        {
            Directory.CreateDirectory(options.ReportDir);
            using (var f = File.Create(Path.Combine(options.ReportDir, "summary.json"))) sim.WriteJson(f, seed, seconds);
            SimulationPlots.Write(sim, options.ReportDir);
            output.WriteLine($"report written to {Path.GetFullPath(options.ReportDir)}");
        }
        if (!ok)
        {
            errors.WriteLine($"dockhand simulate: {sim.Violation}");
            return 1;
        }
        return 0;
    }
}
