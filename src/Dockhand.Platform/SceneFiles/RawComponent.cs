namespace Dockhand.Platform.SceneFiles;

/// <summary>A component entry as written: its key ("Type" or "Type#suffix"), the type name and its fields.</summary>
internal sealed record RawComponent(string Key, string TypeName, string Path, List<RawField> Fields);
