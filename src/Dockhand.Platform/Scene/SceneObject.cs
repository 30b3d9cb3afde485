namespace Dockhand.Platform.Scene;

/// <summary>
/// An object of the scene: a name, a tag, a node in the parent-child tree and a list of
/// components. It can be shown or hidden; "active in the scene" also needs every parent shown.
/// An object made with the constructor is detached (a template or an object being built);
/// it joins a world through <see cref="World.Add"/> or <see cref="World.Instantiate(Template, Node)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyQueued;
    internal int stayHandlers;   // live components on it whose type handles trigger stays
    internal SceneObject copyOf;  // the object it was copied from, for the reuse of destroyed copies
    internal bool kept;           // destroyed and kept for reuse
    internal long restUntil;      // kept: not handed out before this running frame

    public SceneObject(string name = "Object")
    {
        Name = name;
        Node = new Node(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>The id the scene file gave the object, if any.</summary>
    public string Id { get; set; }
    public Node Node { get; }
    public World World { get; internal set; }
    public SceneObject Parent => Node.Parent?.SceneObject;
    public IReadOnlyList<Component> Components => components;

    /// <summary>False once a destroy has taken effect at the end of its frame.</summary>
    public bool Exists { get; internal set; } = true;

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsBeingDestroyed => destroyQueued;

    /// <summary>Objects so marked stay when the world changes scene.</summary>
    public bool KeepAcrossSceneLoads { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>True for a live reference: not null and not destroyed.</summary>
    public static bool IsAlive(SceneObject o) => o != null && o.Exists;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.SceneObject = this;
        components.Add(component);
        if (component is Physics.RigidBody) World?.Physics.BodiesChanged();
        if (World != null && activeInHierarchy) World.CreateComponent(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>Adds this object's components of type <typeparamref name="T"/> to <paramref name="results"/>, after what it holds (it is not emptied first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>This object first, then its children depth-first; hidden children only when asked.</summary>
    public T GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeHidden && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> of this object and its children, depth-first, to <paramref name="results"/> (it is not emptied first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        GetComponents(results);
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeHidden && !child.activeSelf) continue;
            child.GetComponentsInChildren(results, includeHidden);
        }
    }

    /// <summary>This object first, then each parent upwards.</summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (World != null) World.Destroy(this);
        else Exists = false;
    }

    /// <summary>Back to what a new object is (a kept copy about to be handed out again); its components stay on it.</summary>
    internal void ResetAsCopy()
    {
        activeSelf = true;
        activeInHierarchy = false;
        destroyQueued = false;
        stayHandlers = 0;
        Tag = "Untagged";
        Id = null;
        World = null;
        Exists = true;
        KeepAcrossSceneLoads = false;
        Node.ResetAsNew();
    }

    internal void OnParentChanged(Node oldParent, bool wasActive)
    {
        if (World == null) return;
        World.Reparented(this, oldParent);
        World.RefreshActivation(this, wasActive);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (World == null || !Exists || !activeSelf) return false;
        var p = Parent;
        return p == null || p.activeInHierarchy;
    }

    public override string ToString() => Name;
}
