namespace Dockhand.Platform.Scene;

/// <summary>Marks a public field as run-time state: neither set from the scene nor copied into instances.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneSetAttribute : Attribute
{
}
