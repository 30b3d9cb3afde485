using System.Numerics;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// An object entry as written in the file, its keys checked and its placement read. Unset
/// optional values stay null, so that a template instance only overrides what it names.
/// </summary>
internal sealed class RawObject
{
    public string Path;
    public string Template;
    public string TemplatePath;
    public string Name;
    public string Id;
    public string IdPath;
    public string Tag;
    public bool? Shown;
    public Vector3? Position;
    public Vector3? Rotation;   // Euler degrees
    public Vector3? Scale;
    public bool? KeepAcrossSceneLoads;
    public readonly List<RawComponent> Components = new();
    public readonly List<RawObject> Children = new();
}
