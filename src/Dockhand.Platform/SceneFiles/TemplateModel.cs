namespace Dockhand.Platform.SceneFiles;

/// <summary>A named template: as written, and its checked tree, which the builder turns into a <see cref="Scene.Template"/>.</summary>
internal sealed class TemplateModel
{
    public TemplateModel(string name, RawObject raw, int index)
    {
        Name = name;
        Raw = raw;
        Index = index;
    }

    public string Name { get; }
    public RawObject Raw { get; }
    public int Index { get; }
    /// <summary>
    /// Part of an instance cycle, or nesting instances deeper than the budget (a fault reported
    /// once): neither it nor its instances are written out.
    /// </summary>
    public bool Broken;
    public NodeModel Tree;
}
