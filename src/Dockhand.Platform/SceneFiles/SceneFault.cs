namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// One fault found in a level file: the file's name, the JSON path of the offending value
/// (empty for faults of the whole file) and what is wrong, printed as
/// <c>warehouse.json: objects[12].components.Shelf.truck: no object with id "truckOut"</c>.
/// </summary>
public sealed record SceneFault(string File, string Path, string Message)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Path) ? $"{File}: {Message}" : $"{File}: {Path}: {Message}";
}
