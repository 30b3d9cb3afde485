using Dockhand.Platform.Deferred;
using Dockhand.Platform.Physics;

namespace Dockhand.Platform.Scene;

/// <summary>
/// A behaviour or a piece of state on a scene object. The world calls the handlers in the order of
/// one frame: creation (then when-enabled) when the object is first active in the scene, the
/// first-frame step before the first per-frame step, per-frame and physics-step handlers while
/// active and enabled, trigger hooks, when-disabled, and destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool created;
    internal bool live;          // created, enabled and active in the scene: receives calls
    internal bool started;
    internal bool destroyed;
    internal int hideEpoch;      // bumped each time the object leaves the scene; ends routines
    internal int frameSlot = -1, physicsSlot = -1;
    internal bool handlesTriggers;   // its type has trigger handlers of its own
    internal bool handlesStays;      // among them one for stays, counted on its object while live

    private SceneObject sceneObject;
    private Node node;   // its object's node, kept at hand: the placement is what most per-frame code reads

    public SceneObject SceneObject
    {
        get => sceneObject;
        internal set
        {
            sceneObject = value;
            node = value?.Node;
        }
    }

    public Node Node => node ?? SceneObject.Node;
    public World World => SceneObject.World;
    public string Name => SceneObject?.Name;
    public string Tag => SceneObject?.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.World?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Creation step: runs once, when the object is first active in the scene.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Runs once, before the first per-frame step in which the component is live.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);
    public T GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// A routine of type <typeparamref name="T"/> for this component, to be given what it works
    /// with and started with <see cref="StartRoutine(Routine)"/>: one whose run has ended is
    /// handed out again, so starting routines often allocates nothing.
    /// </summary>
    protected T NewRoutine<T>() where T : Routine, new()
    {
        if (World == null) throw new InvalidOperationException($"'{Name}' is not in a world");
        return World.Routines.Take<T>(this);
    }

    /// <summary>
    /// Starts a timed routine taken with <see cref="NewRoutine{T}"/>. Its first step runs inside
    /// this call; it then waits a frame or some seconds of game time per step, and ends when its
    /// steps are done or when this object is destroyed or hidden.
    /// </summary>
    public RoutineHandle StartRoutine(Routine routine)
    {
        if (World == null) throw new InvalidOperationException($"'{Name}' is not in a world");
        return World.Routines.Start(this, routine);
    }

    /// <summary>Starts an iterator method as a timed routine, as <see cref="StartRoutine(Routine)"/> does (each start allocates its iterator).</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> steps)
    {
        if (World == null) throw new InvalidOperationException($"'{Name}' is not in a world");
        return World.Routines.Start(this, World.Routines.Take<IteratorRoutine>(this).With(steps));
    }

    public void StopRoutine(RoutineHandle routine) => routine.Stop();

    /// <summary>Whether a routine of type <typeparamref name="T"/> this component started is running (not for a per-frame step: it looks through the running routines).</summary>
    protected bool RunsRoutine<T>() where T : Routine => World != null && World.Routines.Runs<T>(this);

    /// <summary>
    /// Calls this component's own parameterless method <paramref name="methodName"/> after
    /// <paramref name="seconds"/> of game time. Several calls may be pending; hiding does not
    /// cancel them, destroying the object does.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        if (World == null) throw new InvalidOperationException($"'{Name}' is not in a world");
        World.DelayedCalls.Schedule(this, DelayedCalls.Resolve(this, methodName), seconds);
    }

    public bool IsInvoking(string methodName) => World != null && World.DelayedCalls.IsPending(this, methodName);

    public void CancelInvoke(string methodName) => World?.DelayedCalls.Cancel(this, methodName);

    /// <summary>
    /// Copies the scene-set settings of <paramref name="source"/> (a component of the same type in a
    /// template) into this fresh instance. References into the copied tree are redirected by
    /// <paramref name="remap"/>. Components that keep settings outside fields extend this.
    /// </summary>
    protected internal virtual void CopySettingsFrom(Component source, Func<object, object> remap)
    {
        enabled = source.enabled;
        SettingsFields.CopierFor(GetType())(this, source, remap);
    }

    public override string ToString() => $"{GetType().Name} on {Name}";
}
