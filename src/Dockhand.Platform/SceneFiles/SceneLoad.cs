using System.Diagnostics;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A level being loaded over several frames, for a loading screen: each <see cref="Step"/> does
/// a slice of the work. The first reads and checks the file (and throws
/// <see cref="SceneFileException"/> if it is faulty, before anything is made); the following ones
/// build the objects, detached; the last brings them all into the world at once. Whatever goes wrong
/// before that last step is a <see cref="SceneFileException"/> with a located fault, never another
/// exception.
/// </summary>
public sealed class SceneLoad
{
    private static readonly IReadOnlyDictionary<string, Template> NoTemplates = new Dictionary<string, Template>();

    private readonly World world;
    private readonly Func<SceneModel> parse;
    private SceneModel model;
    private SceneBuilder builder;
    private SceneFileException failure;
    private readonly string fileName;

    internal SceneLoad(World world, Func<SceneModel> parse, SceneModel model, string fileName = null)
    {
        this.fileName = fileName ?? "level";
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.parse = parse;
        this.model = model;
    }

    /// <summary>From 0 to 1; 1 once the scene is in the world.</summary>
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>The checked file, once the first step has read it.</summary>
    public SceneModel Model => model;
    /// <summary>The level's templates by name; filled when the load is done.</summary>
    public IReadOnlyDictionary<string, Template> Templates { get; private set; } = NoTemplates;
    /// <summary>The level's root objects in file order; filled when the load is done.</summary>
    public IReadOnlyList<SceneObject> Roots { get; private set; } = Array.Empty<SceneObject>();

    /// <summary>Does work for about <paramref name="budgetSeconds"/> of real time, and at least one unit of it.</summary>
    public void Step(double budgetSeconds = 0.004) => Work(budgetSeconds, int.MaxValue, bringIn: true);

    /// <summary>
    /// As <see cref="Step"/>, but stops short of bringing the scene into the world: once
    /// <see cref="IsReadyToBringIn"/>, only the last <see cref="Step"/> remains, which makes the switch.
    /// </summary>
    public void Prepare(double budgetSeconds = 0.004) => Work(budgetSeconds, int.MaxValue, bringIn: false);

    /// <summary>
    /// As <see cref="Prepare(double)"/>, but does exactly <paramref name="units"/> units of work (fewer
    /// only when the preparation ends first), whatever the time: for replaying a load as it once ran.
    /// </summary>
    public void PrepareUnits(int units) => Work(double.PositiveInfinity, Math.Max(1, units), bringIn: false);

    /// <summary>The units of work the last call did (reading the file and starting the build count as one).</summary>
    public int LastUnits { get; private set; }

    /// <summary>True once the file is checked and every object is built: only bringing them in remains.</summary>
    public bool IsReadyToBringIn => !IsDone && builder != null && builder.IsBringingIn;

    /// <summary>How much of the work before the bring-in is done, from 0 to 1 (1 when <see cref="IsReadyToBringIn"/>).</summary>
    public float PreparedShare => builder == null ? 0f : Math.Min(1f, (1f + builder.DoneUnits) / builder.TotalUnits);

    private void Work(double budgetSeconds, int maxUnits, bool bringIn)
    {
        LastUnits = 0;
        if (IsDone) return;
        if (failure != null) throw failure;
        long start = Stopwatch.GetTimestamp();
        if (builder == null)
        {
            if (model == null)
            {
                try { model = parse(); }
                catch (SceneFileException e) { failure = e; throw; }
                catch (Exception e)
                {
                    failure = new SceneFileException(SceneFaults.One(FileName, "", SceneFile.Unexpected(e)));
                    throw failure;
                }
            }
            builder = new SceneBuilder(model);
            LastUnits = 1;
            UpdateProgress();
            if (LastUnits >= maxUnits || Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds) return;
        }
        while (!builder.IsDone && (bringIn || !builder.IsBringingIn))
        {
            BuildStep();
            LastUnits++;
            if (LastUnits >= maxUnits || Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds) break;
        }
        UpdateProgress();
        if (builder.IsDone)
        {
            Templates = builder.Templates();
            Roots = builder.Roots();
            IsDone = true;
        }
    }

    /// <summary>
    /// One unit of building. Making an object or setting a field that throws (a component whose
    /// factory fails, say) is a fault of the level at that object's path: nothing has reached the
    /// world yet then. The last unit, bringing the scene in, runs the components' own code, which
    /// the world guards as it guards every handler.
    /// </summary>
    private void BuildStep()
    {
        if (builder.IsBringingIn)
        {
            builder.Step(world);
            return;
        }
        try
        {
            builder.Step(world);
        }
        catch (Exception e)
        {
            failure = new SceneFileException(SceneFaults.One(model.FileName, builder.CurrentPath, SceneFile.Unexpected(e, "cannot be made")));
            throw failure;
        }
    }

    private string FileName => model?.FileName ?? fileName;

    /// <summary>Runs every remaining step at once.</summary>
    public void Finish()
    {
        while (!IsDone) Step(double.PositiveInfinity);
    }

    // Reading the file counts as one unit of work, like each object, each component and the final bring-in.
    private void UpdateProgress() => Progress = (1f + builder.DoneUnits) / (1f + builder.TotalUnits);
}
