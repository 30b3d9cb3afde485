using System.Reflection;
using Dockhand.Platform.Deferred;
using Dockhand.Platform.Input;
using Dockhand.Platform.Logging;
using Dockhand.Platform.MathUtil;
using Dockhand.Platform.Navigation;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.Services;
using Dockhand.Platform.Storage;
using Dockhand.Platform.Tweens;

namespace Dockhand.Platform;

/// <summary>
/// The scene and its frame loop. <see cref="Step"/> runs one frame: a slice of a level loading in
/// the background (or the switch to it, see <see cref="Scenes"/>), physics steps, first-frame
/// handlers, per-frame handlers, timed routines and delayed calls, tweens, then removal of what
/// was destroyed during the frame. The global time scale multiplies all game time; at 0 nothing
/// but the end-of-frame removal runs.
/// <para>
/// The world whose frame, scene load or object creation is running is <see cref="Current"/> on
/// that thread, and stays so after the call returns; its <see cref="Singletons"/> back the game's
/// static <c>instance</c> names. A handler that throws is logged as one error line and play goes
/// on; in <see cref="Strict"/> mode (tests) an error line that was not expected throws instead.
/// </para>
/// </summary>
public sealed class World
{
    public const float PhysicsStepSeconds = 0.02f;
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<SceneObject> roots = new();
    private readonly List<Component> frameHandlers = new();
    private readonly List<Component> physicsHandlers = new();
    private readonly List<Component> awaitingFirstFrame = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> scratch = new();
    private readonly Stack<List<Component>> spareBatches = new();
    private readonly List<object> timeHolders = new();
    private readonly CopyPool copies = new();
    private bool handlerHoles;
    private double physicsAccumulator;

    [ThreadStatic] private static World current;
    [ThreadStatic] private static int running;   // world calls in progress on this thread (nested worlds)

    public World(int? seed = null)
    {
        Log = new DebugLog(clock: () => GameTime);
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Scenes = new SceneManager(this);
        Preferences = PreferenceStore.InMemory();
        Social = new OfflineSocialNetwork(Screen);
        Analytics = new OfflineAnalytics(Log);
        Log.Strict = StrictByDefault;
        if (running == 0) current = this;
    }

    /// <summary>
    /// The world whose frame, load or object creation runs on this thread, or the one that ran
    /// last (or was made last) when none is running. A world called from inside another world's
    /// call is current only for the length of that call.
    /// </summary>
    public static World Current => current;

    /// <summary>Whether new worlds start in <see cref="Strict"/> mode; the test assembly turns it on.</summary>
    public static bool StrictByDefault { get; set; }

    /// <summary>
    /// Strict mode: an error line that was not declared with <see cref="DebugLog.Expect"/> (a
    /// handler that threw among them) throws <see cref="UnexpectedErrorException"/> out of the
    /// call that caused it, such as <see cref="Step"/> or <see cref="Add"/>. Off in the game.
    /// </summary>
    public bool Strict
    {
        get => Log.Strict;
        set => Log.Strict = value;
    }

    /// <summary>The singletons of this world, by type.</summary>
    public Singletons Singletons { get; } = new();

    public DebugLog Log { get; }
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>The walkable floor, path planning and the agents' avoidance.</summary>
    public NavigationWorld Navigation { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public PreferenceStore Preferences { get; set; }
    /// <summary>The levels of the build and the level being loaded in the background.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The social-network layer; offline by default: nothing is ever sent.</summary>
    public ISocialNetwork Social { get; set; }
    /// <summary>The usage-analytics layer; offline by default: nothing is ever sent.</summary>
    public IAnalytics Analytics { get; set; }

    /// <summary>Scaled seconds since the start; the same value for every read within a frame.</summary>
    public double GameTime { get; private set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>
    /// The game's own time scale: multiplies all game time; 0 stops physics, handlers, routines,
    /// delayed calls and tweens. While time is held (<see cref="HoldTime"/>) it is kept but not used.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The scale this frame really runs at: 0 while anything holds time, else <see cref="TimeScale"/>.</summary>
    public float EffectiveTimeScale => timeHolders.Count > 0 ? 0f : TimeScale;

    /// <summary>True while anything holds game time (a pause, a hidden window).</summary>
    public bool IsTimeHeld => timeHolders.Count > 0;

    /// <summary>
    /// Stops game time on behalf of <paramref name="holder"/> until it releases it. Holds of several
    /// holders add up, and none of them touches <see cref="TimeScale"/>: whatever the game sets
    /// meanwhile is the scale it runs at once the last hold is gone.
    /// </summary>
    public void HoldTime(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!timeHolders.Contains(holder)) timeHolders.Add(holder);
    }

    /// <summary>Ends <paramref name="holder"/>'s hold on game time; harmless without one.</summary>
    public void ReleaseTime(object holder) => timeHolders.Remove(holder);
    public bool InPhysicsStep { get; private set; }

    /// <summary>How far game time has run past the last physics step, as a share of a step (0..1): for drawing bodies between steps.</summary>
    public float PhysicsBlend => (float)Math.Clamp(physicsAccumulator / PhysicsStepSeconds, 0.0, 1.0);

    public IReadOnlyList<SceneObject> Roots => roots;

    // ---------------------------------------------------------------- frame

    public void Step(float realDeltaSeconds)
    {
        using var scope = Enter();
        FrameCount++;
        UnscaledDeltaTime = realDeltaSeconds;
        // A level loading in the background goes on whatever the time scale: a slice of it, or the switch.
        Scenes.Advance();
        float scaled = Math.Max(0f, realDeltaSeconds * EffectiveTimeScale);
        DeltaTime = scaled;
        if (scaled > 0f)
        {
            GameTime += scaled;
            copies.FrameRan();
            RunPhysics(scaled);
            RunFirstFrames();
            RunFrameHandlers();
            Routines.Run();
            DelayedCalls.Run();
            Tweens.Advance(scaled);
        }
        ProcessDestroys();
        CompactHandlers();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Run(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        Run(frames, delta);
    }

    private void RunPhysics(float scaled)
    {
        physicsAccumulator += scaled;
        int steps = 0;
        while (physicsAccumulator >= PhysicsStepSeconds - 1e-9)
        {
            physicsAccumulator -= PhysicsStepSeconds;
            if (++steps > MaxPhysicsStepsPerFrame) { physicsAccumulator = 0; break; }
            InPhysicsStep = true;
            try
            {
                int count = physicsHandlers.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = physicsHandlers[i];
                    if (c == null || !c.live || !c.started) continue;
                    try { c.OnPhysicsStep(); }
                    catch (Exception e) { Log.Fault(c.ToString(), e); }
                }
                Physics.Simulate(PhysicsStepSeconds);
            }
            finally { InPhysicsStep = false; }
        }
    }

    private void RunFirstFrames()
    {
        // Components that become live during this pass get theirs in it too.
        for (int i = 0; i < awaitingFirstFrame.Count; i++)
        {
            var c = awaitingFirstFrame[i];
            if (c.started || c.destroyed) { awaitingFirstFrame[i] = null; continue; }
            if (!c.live) continue;
            c.started = true;
            awaitingFirstFrame[i] = null;
            Guard(c, static x => x.OnFirstFrame());
        }
        awaitingFirstFrame.RemoveAll(static c => c == null);
    }

    private void RunFrameHandlers()
    {
        int count = frameHandlers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameHandlers[i];
            if (c == null || !c.live || !c.started) continue;
            // Called straight rather than through Guard's delegate: this runs for every handler every frame.
            try { c.OnFrame(); }
            catch (Exception e) { Log.Fault(c.ToString(), e); }
        }
    }

    private void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Fault(c.ToString(), e); }
    }

    /// <summary>Makes this world current on this thread until the returned scope ends (see <see cref="Current"/>).</summary>
    internal Scope Enter()
    {
        var previous = current;
        current = this;
        running++;
        return new Scope(previous);
    }

    internal readonly struct Scope : IDisposable
    {
        private readonly World previous;
        public Scope(World previous) { this.previous = previous; }

        public void Dispose()
        {
            // The outermost call leaves its world current; a nested one gives the outer world back.
            if (--running > 0) current = previous;
        }
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Makes a new, empty object in the world (shown, at the origin of its parent).</summary>
    public SceneObject CreateObject(string name, Node parent = null)
    {
        var o = new SceneObject(name);
        Add(o, parent);
        return o;
    }

    /// <summary>
    /// Brings a detached object tree into the world under <paramref name="parent"/>, keeping its local
    /// placement. Creation steps run at once for every component that is active in the scene, object
    /// by object in tree order; <paramref name="createFirst"/> names component types whose creation
    /// steps run before all others (the scene file's "create first" list).
    /// </summary>
    public void Add(SceneObject root, Node parent = null, IReadOnlyList<Type> createFirst = null)
    {
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' is already in a world");
        using var scope = Enter();
        Attach(root);
        if (parent != null) root.Node.SetParentSilently(parent);
        else roots.Add(root);
        Activate(root, createFirst);
    }

    /// <summary>
    /// Brings several detached root trees into the world as one scene load: all are attached first,
    /// then the creation steps of the <paramref name="createFirst"/> types run across all roots, then
    /// those of every other component, in the order of <paramref name="newRoots"/> and tree order.
    /// </summary>
    public void AddAll(IReadOnlyList<SceneObject> newRoots, IReadOnlyList<Type> createFirst = null)
    {
        for (int i = 0; i < newRoots.Count; i++)
        {
            var r = newRoots[i];
            if (r.World != null) throw new InvalidOperationException($"'{r.Name}' is already in a world");
            if (r.Parent != null) throw new InvalidOperationException($"'{r.Name}' is not a root");
        }
        using var scope = Enter();
        for (int i = 0; i < newRoots.Count; i++)
        {
            Attach(newRoots[i]);
            roots.Add(newRoots[i]);
        }
        scratch.Clear();
        for (int i = 0; i < newRoots.Count; i++) MarkActive(newRoots[i], scratch);
        BringMarked(createFirst);
    }

    private void Attach(SceneObject o)
    {
        o.World = this;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) Attach(children[i].SceneObject);
    }

    /// <summary>Makes a deep copy of a template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(Template template, Node parent = null) => Instantiate(template.Root, parent);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node parent = null)
    {
        using var scope = Enter();
        var copy = Clone(template.Root);
        Attach(copy);
        if (parent != null) copy.Node.SetParentSilently(parent);
        else roots.Add(copy);
        copy.Node.Position = position;
        copy.Node.Rotation = rotation;
        Activate(copy, null);
        return copy;
    }

    /// <summary>Makes a deep copy of any object tree (a template root or an object in the scene).</summary>
    public SceneObject Instantiate(SceneObject original, Node parent = null)
    {
        var copy = Clone(original);
        Add(copy, parent);
        return copy;
    }

    private SceneObject Clone(SceneObject original)
    {
        // The map from the original's parts to the copy's, and its lookup, are kept for the next
        // copy; a copy made while one is being made (by a component's settings copy) gets its own.
        var cloning = spareCloning ?? new Cloning();
        spareCloning = null;
        try
        {
            var copy = CloneTree(original, cloning.Map, cloning.Pairs);
            foreach (var (from, to) in cloning.Pairs) to.CopySettingsFrom(from, cloning.Remap);
            return copy;
        }
        finally
        {
            cloning.Map.Clear();
            cloning.Pairs.Clear();
            spareCloning = cloning;
        }
    }

    private sealed class Cloning
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> Pairs = new();
        public readonly Func<object, object> Remap;
        public Cloning() => Remap = o => o != null && Map.TryGetValue(o, out var m) ? m : o;
    }

    private Cloning spareCloning;

    /// <summary>Whether destroyed copies are kept and handed out again by the next copy of the same original.</summary>
    internal bool ReusesCopies
    {
        get => copies.Enabled;
        set
        {
            copies.Enabled = value;
            if (!value) copies.Clear();
        }
    }

    /// <summary>Objects of copies made new rather than taken from the kept ones.</summary>
    internal long NewCopies { get; private set; }

    /// <summary>Destroyed copies kept for reuse.</summary>
    internal int KeptCopies => copies.Count;

    /// <summary>The originals whose destroyed copies have been kept.</summary>
    internal int KeptOriginals => copies.Originals;

    private SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // A kept copy of the same original comes back as a new object would be, with its components.
        var dst = copies.Take(src);
        if (dst != null)
        {
            dst.Name = src.Name;
            dst.Tag = src.Tag;
            dst.Id = src.Id;
        }
        else
        {
            dst = new SceneObject(src.Name) { Tag = src.Tag, Id = src.Id };
            NewCopies++;
        }
        dst.copyOf = src;
        bool reused = dst.Components.Count > 0;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Node.LocalPosition = src.Node.LocalPosition;
        dst.Node.LocalRotation = src.Node.LocalRotation;
        dst.Node.LocalScale = src.Node.LocalScale;
        map[src] = dst;
        map[src.Node] = dst.Node;
        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Component nc;
            if (reused) nc = dst.Components[i];
            else
            {
                nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                dst.AddComponent(nc);
            }
            map[c] = nc;
            pairs.Add((c, nc));
        }
        var children = src.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = CloneTree(children[i].SceneObject, map, pairs);
            child.Node.SetParent(dst.Node, keepWorld: false);
        }
        return dst;
    }

    /// <summary>
    /// Destroys an object and its children at the end of the frame. A destroyed copy of a template
    /// may come back, a second or so later, as a new copy of the same template: a reference kept to
    /// it past its end must be let go of once it no longer <see cref="SceneObject.Exists"/>.
    /// </summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || !o.Exists || o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (!o.Exists) continue;
            var wasActive = o.activeInHierarchy;
            if (o.Parent == null) roots.Remove(o);
            else o.Node.SetParentSilently(null);
            Remove(o, wasActive);
            copies.KeepTree(o, this);
        }
        destroyQueue.Clear();
    }

    private void Remove(SceneObject o, bool wasActive)
    {
        if (wasActive) Deactivate(o);
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.created && !c.destroyed) Guard(c, static x => x.OnDestroyed());
            c.destroyed = true;
            c.live = false;
            if (c is RigidBody) Physics.BodiesChanged();
        }
        o.Exists = false;
        o.activeInHierarchy = false;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) Remove(children[i].SceneObject, false);
    }

    /// <summary>
    /// Leaves the current scene: every root object not kept across scene loads is destroyed at once,
    /// with its routines, delayed calls and tweens.
    /// </summary>
    public void UnloadScene()
    {
        using var scope = Enter();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var o = roots[i];
            if (o.KeepAcrossSceneLoads) continue;
            roots.RemoveAt(i);
            Remove(o, o.activeInHierarchy);
        }
        copies.Clear();
        CompactHandlers();
    }

    public SceneObject FindById(string id)
    {
        foreach (var r in roots)
        {
            var f = FindById(r, id);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject FindById(SceneObject o, string id)
    {
        if (o.Id == id) return o;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindById(children[i].SceneObject, id);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, in tree order (hidden children skipped).</summary>
    public T FindComponent<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results);
    }

    // ---------------------------------------------------------------- lifecycle

    internal void Reparented(SceneObject o, Node oldParent)
    {
        if (oldParent == null && o.Node.Parent != null) roots.Remove(o);
        else if (oldParent != null && o.Node.Parent == null) roots.Add(o);
    }

    internal void RefreshActivation(SceneObject o, bool? wasActive = null)
    {
        bool before = wasActive ?? o.activeInHierarchy;
        bool after = o.ComputeActiveInHierarchy();
        if (before == after && o.activeInHierarchy == after) return;
        using var scope = Enter();
        if (after) Activate(o, null);
        else Deactivate(o);
    }

    private void Activate(SceneObject root, IReadOnlyList<Type> createFirst)
    {
        scratch.Clear();
        MarkActive(root, scratch);
        BringMarked(createFirst);
    }

    /// <summary>Runs the creation steps of the components collected in the scratch list, <paramref name="createFirst"/> types first.</summary>
    private void BringMarked(IReadOnlyList<Type> createFirst)
    {
        // Move them to a list of their own first: a creation step may add or show objects, which
        // reuses the scratch list. The lists are kept for the next time (one per level of nesting),
        // so showing an object allocates nothing.
        var batch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<Component>(scratch.Count);
        batch.AddRange(scratch);
        scratch.Clear();
        try
        {
            if (createFirst != null)
            {
                foreach (var type in createFirst)
                    for (int i = 0; i < batch.Count; i++)
                    {
                        var c = batch[i];
                        if (c != null && type.IsInstanceOfType(c)) { batch[i] = null; Bring(c); }
                    }
            }
            for (int i = 0; i < batch.Count; i++)
                if (batch[i] != null) Bring(batch[i]);
        }
        finally
        {
            batch.Clear();
            spareBatches.Push(batch);
        }
    }

    private static void MarkActive(SceneObject o, List<Component> batch)
    {
        if (!o.ComputeActiveInHierarchy()) return;
        o.activeInHierarchy = true;
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++) batch.Add(components[ci]);
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) MarkActive(children[i].SceneObject, batch);
    }

    private void Bring(Component c)
    {
        if (c.destroyed || !c.SceneObject.activeInHierarchy) return;
        if (!c.created)
        {
            c.created = true;
            Guard(c, static x => x.OnCreate());
            if (!c.SceneObject.activeInHierarchy) return;
        }
        if (c.Enabled && !c.live) GoLive(c);
    }

    internal void CreateComponent(Component c)
    {
        using var scope = Enter();
        Bring(c);
    }

    private void GoLive(Component c)
    {
        c.live = true;
        var kinds = Handlers.Of(c.GetType());
        c.handlesTriggers = (kinds & HandlerKinds.Triggers) != 0;
        c.handlesStays = (kinds & HandlerKinds.Stays) != 0;
        if (c.handlesStays)
        {
            c.SceneObject.stayHandlers++;
            Physics.StayHearerAdded();
        }
        if ((kinds & HandlerKinds.Frame) != 0 && c.frameSlot < 0) { c.frameSlot = frameHandlers.Count; frameHandlers.Add(c); }
        if ((kinds & HandlerKinds.Physics) != 0 && c.physicsSlot < 0) { c.physicsSlot = physicsHandlers.Count; physicsHandlers.Add(c); }
        if (!c.started) awaitingFirstFrame.Add(c);
        Guard(c, static x => x.OnEnabled());
    }

    private void GoDark(Component c)
    {
        c.live = false;
        if (c.handlesStays) c.SceneObject.stayHandlers--;
        if (c.frameSlot >= 0) { frameHandlers[c.frameSlot] = null; c.frameSlot = -1; handlerHoles = true; }
        if (c.physicsSlot >= 0) { physicsHandlers[c.physicsSlot] = null; c.physicsSlot = -1; handlerHoles = true; }
        Guard(c, static x => x.OnDisabled());
    }

    private void Deactivate(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        o.activeInHierarchy = false;
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            c.hideEpoch++;
            if (c.live) GoDark(c);
        }
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].SceneObject);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.activeInHierarchy || c.destroyed) return;
        using var scope = Enter();
        if (c.Enabled) Bring(c);
        else if (c.live) GoDark(c);
    }

    private void CompactHandlers()
    {
        if (!handlerHoles) return;
        handlerHoles = false;
        Compact(frameHandlers, static (c, i) => c.frameSlot = i);
        Compact(physicsHandlers, static (c, i) => c.physicsSlot = i);
    }

    private static void Compact(List<Component> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    [Flags]
    private enum HandlerKinds { None = 0, Frame = 1, Physics = 2, Triggers = 4, Stays = 8 }

    private static class Handlers
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HandlerKinds> cache = new();

        public static HandlerKinds Of(Type type) => cache.GetOrAdd(type, static t =>
        {
            var kinds = HandlerKinds.None;
            if (Overrides(t, nameof(Component.OnFrame))) kinds |= HandlerKinds.Frame;
            if (Overrides(t, nameof(Component.OnPhysicsStep))) kinds |= HandlerKinds.Physics;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit)))
                kinds |= HandlerKinds.Triggers;
            if (Overrides(t, nameof(Component.OnTriggerStay))) kinds |= HandlerKinds.Stays;
            return kinds;
        });

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.DeclaringType != typeof(Component);
    }
}
