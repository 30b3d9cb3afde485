namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// The game's levels by build number and the switch between them. <see cref="LoadAsync"/> starts
/// loading a level in the background; the world advances it at the start of every frame, whatever
/// the time scale, by at most <see cref="FrameBudgetSeconds"/> of work (and at least one unit), so
/// that a loading screen keeps drawing while the level is made. The switch destroys every root
/// object of the current level that is not kept across scene loads and brings the new level in.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, Func<World, SceneLoad>> build = new();
    private AsyncSceneLoad pending;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>Real time a frame spends loading at most (beyond the one unit of work it always does).</summary>
    public double FrameBudgetSeconds { get; set; } = 0.004;

    /// <summary>
    /// The units of load work the last frame did on the load in progress (0 when none ran, or the
    /// frame made the switch). A recording keeps it, so that a replay loads at the same pace.
    /// </summary>
    public int LastFrameLoadUnits { get; private set; }

    /// <summary>
    /// When set, the next frame's slice of the load in progress is exactly this many units instead
    /// of a share of real time; it is used up by that frame. For replaying a recorded run.
    /// </summary>
    public int? NextFrameLoadUnits { get; set; }

    /// <summary>The build number of the level last switched to; -1 before any switch.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>The load in progress, if any.</summary>
    public AsyncSceneLoad Loading => pending;

    /// <summary>The faults of the last load that failed; null while none has.</summary>
    public SceneFileException Failure { get; private set; }

    /// <summary>Sets how level <paramref name="buildIndex"/> is loaded: <paramref name="begin"/> starts a fresh, unstepped load of it.</summary>
    public void SetLevel(int buildIndex, Func<World, SceneLoad> begin)
    {
        ArgumentNullException.ThrowIfNull(begin);
        build[buildIndex] = begin;
    }

    public bool HasLevel(int buildIndex) => build.ContainsKey(buildIndex);

    /// <summary>
    /// Starts loading level <paramref name="buildIndex"/> in the background; it becomes the current
    /// level as soon as it has loaded. One load at a time: a second call while one runs returns it.
    /// </summary>
    public AsyncSceneLoad LoadAsync(int buildIndex)
    {
        if (pending != null) return pending;
        if (!build.TryGetValue(buildIndex, out var begin))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no level with this build number");
        pending = new AsyncSceneLoad(buildIndex, begin(world));
        return pending;
    }

    /// <summary>One frame's share of the load in progress: a slice of the work, or the switch.</summary>
    internal void Advance()
    {
        LastFrameLoadUnits = 0;
        int? scripted = NextFrameLoadUnits;
        NextFrameLoadUnits = null;
        var op = pending;
        if (op == null) return;
        if (op.ReadyToSwitch)
        {
            Switch(op);
            return;
        }
        if (scripted == 0) return;
        try
        {
            if (scripted.HasValue) op.Load.PrepareUnits(scripted.Value);
            else op.Load.Prepare(FrameBudgetSeconds);
            LastFrameLoadUnits = op.Load.LastUnits;
        }
        catch (SceneFileException e)
        {
            // Nothing of the new level was made: the current one stays, and the host reads the faults.
            pending = null;
            op.Failure = Failure = e;
            op.IsDone = true;
            return;
        }
        op.Progress = AsyncSceneLoad.ReadyProgress * op.Load.PreparedShare;
        if (op.Load.IsReadyToBringIn)
        {
            op.Progress = AsyncSceneLoad.ReadyProgress;
            op.ReadyToSwitch = true;
        }
    }

    private void Switch(AsyncSceneLoad op)
    {
        pending = null;
        world.UnloadScene();
        op.Load.Step(double.PositiveInfinity);
        ActiveBuildIndex = op.BuildIndex;
        op.Progress = 1f;
        op.IsDone = true;
    }
}
