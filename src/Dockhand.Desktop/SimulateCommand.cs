using System.Diagnostics;
using Dockhand.App;
using Dockhand.Sim;

namespace Dockhand.Desktop;

/// <summary>
/// <c>dockhand simulate</c>: the level played headless by the autopilot at 1/60 s a frame as fast
/// as the machine goes, with a progress line (game minutes done, speed as a multiple of real time),
/// a summary at the end, and optionally summary.json and plots in a report folder.
/// </summary>
public static class SimulateCommand
{
    public const int DefaultSeed = 1;

    public static int Run(Options options, TextWriter output, TextWriter errors, bool progressLine)
    {
        string scene = options.ScenePath ?? Boot.DefaultScenePath;
        int seed = options.Seed ?? DefaultSeed;
        var sim = Simulation.Start(scene, seed, errors);
        if (sim == null) return 2;
        var clock = Stopwatch.StartNew();
        double target = options.Minutes;
        void Progress(Simulation s)
        {
            if (!progressLine) return;
            double wall = clock.Elapsed.TotalSeconds;
            double speed = wall > 0 ? s.World.GameTime / wall : 0;
            output.Write($"\r{s.Minute,6:F1} / {target:F0} game minutes  {speed,6:F0}x real time  {s.Unlocks.Count} bought  ");
        }
        bool ok = sim.Run(target, Progress, reportEvery: 3600);
        clock.Stop();
        if (progressLine) output.WriteLine();
        sim.WriteSummary(output);
        double seconds = clock.Elapsed.TotalSeconds;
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
