namespace Dockhand.Platform.SceneFiles;

/// <summary>A component of a checked object: its registered type and its field values.</summary>
internal sealed class ComponentModel
{
    public string Key;
    public string TypeName;
    public string Path;
    /// <summary>Null when the registry does not know the type (a fault).</summary>
    public Type Type;
    public NodeModel Owner;
    public readonly List<FieldModel> Fields = new();
    /// <summary>Position in <see cref="SceneModel"/>'s list of all components; the builder's index.</summary>
    public int Index;
}
