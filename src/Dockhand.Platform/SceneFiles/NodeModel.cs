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

    /// <summary>An instance of an unknown or cyclic template: its content is missing, so references into it are not judged.</summary>
    public bool Incomplete;

    /// <summary>Position in <see cref="SceneModel"/>'s list of all objects; the builder's index.</summary>
    public int Index;

    public NodeModel FindChild(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>True when a component of the object has a type the registry does not know (already a fault).</summary>
    public bool HasUnknownComponent()
    {
        foreach (var c in Components) if (c.Type == null) return true;
        return false;
    }
}
