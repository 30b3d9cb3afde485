namespace Dockhand.Platform.Scene;

/// <summary>
/// Marks a string setting whose value is a key the component keeps its state under in the
/// preference store. Within a level every save key must be distinct (two components with one key
/// would load and overwrite one saved value), none may be a key the game keeps for itself
/// (<see cref="SceneFiles.ComponentRegistry.ReserveSaveKey"/>), and none may be empty. Keys the
/// component forms from this one count too (<see cref="DerivedSaveKeyAttribute"/>). The level check
/// reports each clash at the setting.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SaveKeyAttribute : Attribute
{
}
