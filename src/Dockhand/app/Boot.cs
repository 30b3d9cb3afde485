using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.App;

/// <summary>Entry points the desktop host calls: start the game in a world, check a level file.</summary>
public static class Boot
{
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    /// <summary>
    /// Loads the level into the world at once. Returns false, with the faults written to
    /// <paramref name="errors"/> one per line (at most <see cref="LevelLimits.MaxFaultsShown"/>, then
    /// how many more), when the file cannot be used; nothing is created then.
    /// </summary>
    public static bool Start(World world, string scenePath, TextWriter errors)
    {
        var load = Begin(world, scenePath);
        try
        {
            while (!load.IsDone) load.Step(double.PositiveInfinity);
            return true;
        }
        catch (SceneFileException e)
        {
            e.Faults.WriteTo(errors);
            return false;
        }
    }

    /// <summary>Starts loading the level across frames; step it each frame and read its progress.</summary>
    public static SceneLoad Begin(World world, string scenePath) =>
        SceneLoader.Begin(world, scenePath ?? DefaultScenePath, GameComponents.Registry());

    /// <summary>
    /// Checks a level file: that it loads, and that every component in it has what it cannot run
    /// without. Prints "ok" or the faults. Returns the exit status (0 ok, 2 faults).
    /// </summary>
    public static int CheckScene(string path, TextWriter output)
    {
        var faults = SceneFile.Check(path, GameComponents.Registry());
        if (faults.Total == 0)
        {
            output.WriteLine("ok");
            return 0;
        }
        faults.WriteTo(output);
        return 2;
    }
}
