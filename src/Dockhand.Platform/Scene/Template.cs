namespace Dockhand.Platform.Scene;

/// <summary>
/// A prototype object tree kept outside the world. Instances are deep copies whose internal
/// references (to objects, nodes and components of the tree) point into the copy.
/// </summary>
public sealed class Template
{
    public Template(string name, SceneObject root)
    {
        if (root.World != null) throw new ArgumentException("a template's root must be detached", nameof(root));
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public SceneObject Root { get; }
    public override string ToString() => Name;
}
