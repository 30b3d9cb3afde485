namespace Dockhand.Platform.Scene;

/// <summary>
/// Marks a non-public field as a setting the level designer sets in the scene file.
/// Public instance fields are settings without it. Settings are copied into template instances;
/// all other fields are run-time state that starts at its constructor default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
