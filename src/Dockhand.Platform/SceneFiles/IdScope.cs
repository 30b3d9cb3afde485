namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// The ids a reference can name: the scene's, or those local to one template (or one written-out
/// instance of it), which fall back to the scene's.
/// </summary>
internal sealed class IdScope
{
    private readonly Dictionary<string, (NodeModel node, string path)> ids = new(StringComparer.Ordinal);

    public IdScope(string templateName, IdScope fallback)
    {
        TemplateName = templateName;
        Fallback = fallback;
    }

    /// <summary>The template these ids belong to; null for the scene.</summary>
    public string TemplateName { get; }
    public IdScope Fallback { get; }

    /// <summary>Adds an id; false (with the path of the first use) when it is taken already.</summary>
    public bool TryAdd(string id, NodeModel node, string path, out string firstPath)
    {
        if (ids.TryGetValue(id, out var first)) { firstPath = first.path; return false; }
        ids[id] = (node, path);
        firstPath = null;
        return true;
    }

    public NodeModel Find(string id) =>
        ids.TryGetValue(id, out var e) ? e.node : Fallback?.Find(id);
}
