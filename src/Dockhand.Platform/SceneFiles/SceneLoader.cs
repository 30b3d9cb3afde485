namespace Dockhand.Platform.SceneFiles;

/// <summary>Loads level files into a world, over several frames (<see cref="Begin(World, string, ComponentRegistry)"/>) or at once.</summary>
public static class SceneLoader
{
    /// <summary>Starts loading the level at <paramref name="path"/>; nothing happens until the first <see cref="SceneLoad.Step"/>.</summary>
    public static SceneLoad Begin(World world, string path, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(registry);
        return new SceneLoad(world, () => SceneFile.Parse(path, registry), model: null, Path.GetFileName(path));
    }

    /// <summary>Starts loading a level that was parsed already.</summary>
    public static SceneLoad Begin(World world, SceneModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return new SceneLoad(world, parse: null, model);
    }

    /// <summary>Loads the level at <paramref name="path"/> completely; throws <see cref="SceneFileException"/> if it is faulty.</summary>
    public static SceneLoad LoadNow(World world, string path, ComponentRegistry registry)
    {
        var load = Begin(world, path, registry);
        load.Finish();
        return load;
    }

    public static SceneLoad LoadNow(World world, SceneModel model)
    {
        var load = Begin(world, model);
        load.Finish();
        return load;
    }
}
