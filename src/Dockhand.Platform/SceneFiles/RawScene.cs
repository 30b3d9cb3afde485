namespace Dockhand.Platform.SceneFiles;

/// <summary>The top level of a level file as written.</summary>
internal sealed class RawScene
{
    public readonly List<(string name, string path)> CreateFirst = new();
    public readonly List<(string name, RawObject root)> Templates = new();
    public readonly List<RawObject> Objects = new();
}
