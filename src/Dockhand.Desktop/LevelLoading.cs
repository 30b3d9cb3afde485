using System.Runtime.ExceptionServices;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.Desktop;

/// <summary>
/// The level, read and checked and then built, on a worker thread while the main thread opens the
/// window; what the level needs before it (the saved state) is made ready there first. The world
/// belongs to the worker until <see cref="WaitBuilt"/> (or <see cref="WaitDone"/>) returns:
/// nothing else may touch it before.
/// </summary>
public sealed class LevelLoading
{
    // As deep as the main thread's: the level file's checks recurse over its templates.
    private const int StackBytes = 16 << 20;

    private readonly World world;
    private readonly Func<World, SceneLoad> begin;
    private readonly Action prepare;
    private readonly Thread thread;
    private readonly ManualResetEventSlim checkDone = new();
    private SceneLoad load;
    private SceneFileException faults;
    private ExceptionDispatchInfo checkFailure, buildFailure;

    private LevelLoading(World world, Func<World, SceneLoad> begin, Action prepare)
    {
        this.world = world;
        this.begin = begin;
        this.prepare = prepare;
        thread = new Thread(Run, StackBytes) { IsBackground = true, Name = "Dockhand level load" };
    }

    /// <summary>Starts the worker: <paramref name="prepare"/> (if any), then the level.</summary>
    public static LevelLoading Start(World world, string scenePath, Action prepare = null) =>
        Start(world, w => Boot.Begin(w, scenePath), prepare);

    /// <summary>
    /// Starts the worker for the game's own start: <paramref name="prepare"/>, then the loading level
    /// and the warehouse are both read and checked (a faulty warehouse is reported before anything is
    /// made), and the loading level is built; it loads the warehouse across frames once playing.
    /// </summary>
    public static LevelLoading StartWithLoadingScreen(World world, Action prepare = null, string loadingPath = null, string warehousePath = null) =>
        Start(world, w => Boot.BeginWithLoadingScreen(w, loadingPath, warehousePath), prepare);

    private static LevelLoading Start(World world, Func<World, SceneLoad> begin, Action prepare)
    {
        var loading = new LevelLoading(world, begin, prepare);
        loading.thread.Start();
        return loading;
    }

    private void Run()
    {
        try
        {
            prepare?.Invoke();
            load = begin(world);
            // The first step reads and checks the file, and nothing else.
            load.Step(0);
        }
        catch (SceneFileException e)
        {
            faults = e;
            return;
        }
        catch (Exception e)
        {
            checkFailure = ExceptionDispatchInfo.Capture(e);
            return;
        }
        finally
        {
            checkDone.Set();
        }
        try
        {
            load.Finish();
        }
        catch (Exception e)
        {
            buildFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>
    /// Waits until the file is read and checked. False, with the faults written one per line,
    /// when it cannot be played; anything else that went wrong reading it is thrown here.
    /// </summary>
    public bool WaitChecked(TextWriter errors)
    {
        checkDone.Wait();
        if (faults != null)
        {
            faults.Faults.WriteTo(errors);
            return false;
        }
        checkFailure?.Throw();
        return true;
    }

    /// <summary>Waits until the level is in the world; what went wrong building it is thrown here.</summary>
    public void WaitBuilt()
    {
        thread.Join();
        checkFailure?.Throw();
        buildFailure?.Throw();
    }

    /// <summary>Waits until the worker has stopped, whatever it did.</summary>
    public void WaitDone() => thread.Join();
}
