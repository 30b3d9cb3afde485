using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>A field value as written in the file; the value is read while the document is open.</summary>
internal sealed record RawField(string Name, string Path, JsonElement Value);
