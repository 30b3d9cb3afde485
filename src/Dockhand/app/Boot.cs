using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.App;

/// <summary>Entry points the desktop host calls: start the game in a world, check a level file.</summary>
public static class Boot
{
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    /// <summary>The level the game starts in: a progress bar while the warehouse loads.</summary>
    public static string LoadingScenePath => Path.Combine(AppContext.BaseDirectory, "scenes", "loading.json");

    /// <summary>The build number of the loading level; the warehouse is <see cref="LoadScene.WarehouseLevel"/>.</summary>
    public const int LoadingLevel = 0;

    /// <summary>
    /// Names the game's levels in the world's build: the loading level and the warehouse, each read
    /// and checked from its file when it is loaded.
    /// </summary>
    public static void SetUpLevels(World world, string loadingPath = null, string warehousePath = null)
    {
        var registry = GameComponents.Registry();
        string loading = loadingPath ?? LoadingScenePath, warehouse = warehousePath ?? DefaultScenePath;
        world.Scenes.SetLevel(LoadingLevel, w => SceneLoader.Begin(w, loading, registry));
        world.Scenes.SetLevel(LoadScene.WarehouseLevel, w => SceneLoader.Begin(w, warehouse, registry));
    }

    /// <summary>As <see cref="SetUpLevels(World, string, string)"/>, for levels read and checked already.</summary>
    public static void SetUpLevels(World world, SceneModel loading, SceneModel warehouse)
    {
        ArgumentNullException.ThrowIfNull(loading);
        ArgumentNullException.ThrowIfNull(warehouse);
        world.Scenes.SetLevel(LoadingLevel, w => SceneLoader.Begin(w, loading));
        world.Scenes.SetLevel(LoadScene.WarehouseLevel, w => SceneLoader.Begin(w, warehouse));
    }

    /// <summary>
    /// Reads and checks the warehouse and the loading level (throwing <see cref="SceneFileException"/>
    /// for the first that is faulty, before anything is made), names both in the world's build, and
    /// starts loading the loading level; once in, it loads the warehouse across frames.
    /// </summary>
    public static SceneLoad BeginWithLoadingScreen(World world, string loadingPath = null, string warehousePath = null)
    {
        var registry = GameComponents.Registry();
        var warehouse = SceneFile.Parse(warehousePath ?? DefaultScenePath, registry);
        var loading = SceneFile.Parse(loadingPath ?? LoadingScenePath, registry);
        SetUpLevels(world, loading, warehouse);
        return SceneLoader.Begin(world, loading);
    }

    /// <summary>
    /// Starts the game as a player sees it: the loading level at once, which then loads the
    /// warehouse across frames. False, with the faults written one per line, when the loading level
    /// cannot be used; the warehouse's faults show up in <see cref="SceneManager.Failure"/>.
    /// </summary>
    public static bool StartWithLoadingScreen(World world, TextWriter errors, string loadingPath = null, string warehousePath = null)
    {
        SetUpLevels(world, loadingPath, warehousePath);
        return Start(world, loadingPath ?? LoadingScenePath, errors);
    }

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
