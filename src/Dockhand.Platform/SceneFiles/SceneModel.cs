namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A level file that has passed every check: what to build, in which order, and which component
/// types come first at creation. Made by <see cref="SceneFile.Parse"/>; loaded (as often as wanted)
/// by <see cref="SceneLoader"/>.
/// </summary>
public sealed class SceneModel
{
    internal SceneModel(string fileName, ComponentRegistry registry, List<Type> createFirst, List<TemplateModel> templates,
        List<NodeModel> roots, List<NodeModel> allObjects, List<ComponentModel> allComponents)
    {
        FileName = fileName;
        Registry = registry;
        CreateFirst = createFirst;
        Templates = templates;
        Roots = roots;
        AllObjects = allObjects;
        AllComponents = allComponents;
        TemplateNames = templates.ConvertAll(t => t.Name);
    }

    public string FileName { get; }
    /// <summary>Component types whose creation steps run before all others, in this order.</summary>
    public IReadOnlyList<Type> CreateFirst { get; }
    public IReadOnlyList<string> TemplateNames { get; }
    public int RootCount => Roots.Count;
    /// <summary>Objects to build, those of the templates' own trees included.</summary>
    public int ObjectCount => AllObjects.Count;

    internal ComponentRegistry Registry { get; }
    internal List<TemplateModel> Templates { get; }
    internal List<NodeModel> Roots { get; }
    /// <summary>Templates' trees first, then the scene, each in file order, parents before children.</summary>
    internal List<NodeModel> AllObjects { get; }
    internal List<ComponentModel> AllComponents { get; }
}
