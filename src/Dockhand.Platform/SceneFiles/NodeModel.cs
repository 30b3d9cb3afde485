using System.Numerics;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// One object of the checked scene, template instances already written out: what the builder
/// makes a <see cref="Scene.SceneObject"/> from.
/// </summary>
internal sealed class NodeModel
{
    public string Name;
    public string Tag = "Untagged";
    public string Id;
    public string Path;
    public bool Shown = true;
    public bool KeepAcrossSceneLoads;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public NodeModel Parent;
    public readonly List<ComponentModel> Components = new();
    public readonly List<NodeModel> Children = new();

    /// <summary>Set for the root of a template's own tree (the one handed to the game).</summary>
    public TemplateModel TemplateRoot;

    /// <summary>
    /// An instance of an unknown, cyclic or too deeply nested template, or an object past the budget:
    /// its content is missing, so references into it are not judged.
    /// </summary>
    public bool Incomplete;

    /// <summary>Position in <see cref="SceneModel"/>'s list of all objects; the builder's index.</summary>
    public int Index;

    // Lookups by name and by key, made once an object has many children or components, so that
    // references and overrides stay linear in the file however wide it is.
    private const int IndexFrom = 8;
    private Dictionary<string, NodeModel> childByName;
    private int childrenIndexed;
    private Dictionary<string, ComponentModel> componentByKey;

    /// <summary>The first child named <paramref name="name"/>, or null.</summary>
    public NodeModel FindChild(string name)
    {
        if (Children.Count < IndexFrom)
        {
            foreach (var c in Children) if (c.Name == name) return c;
            return null;
        }
        if (childByName == null || childrenIndexed != Children.Count)
        {
            childByName = new Dictionary<string, NodeModel>(StringComparer.Ordinal);
            foreach (var c in Children) if (c.Name != null) childByName.TryAdd(c.Name, c);
            childrenIndexed = Children.Count;
        }
        return name != null && childByName.TryGetValue(name, out var found) ? found : null;
    }

    /// <summary>The component written under <paramref name="key"/> ("Type" or "Type#suffix"), or null.</summary>
    public ComponentModel FindComponent(string key)
    {
        if (componentByKey != null) return componentByKey.GetValueOrDefault(key);
        foreach (var c in Components) if (c.Key == key) return c;
        return null;
    }

    public void AddComponent(ComponentModel c)
    {
        Components.Add(c);
        if (componentByKey == null && Components.Count >= IndexFrom)
        {
            componentByKey = new Dictionary<string, ComponentModel>(StringComparer.Ordinal);
            foreach (var k in Components) componentByKey.TryAdd(k.Key, k);
        }
        else componentByKey?.TryAdd(c.Key, c);
    }

    /// <summary>True when a component of the object has a type the registry does not know (already a fault).</summary>
    public bool HasUnknownComponent()
    {
        foreach (var c in Components) if (c.Type == null) return true;
        return false;
    }
}
