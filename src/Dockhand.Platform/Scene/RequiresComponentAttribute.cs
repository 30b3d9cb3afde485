namespace Dockhand.Platform.Scene;

/// <summary>
/// Marks a component type that cannot run without another component on the same object (a walking
/// controller needs the rigid body it moves). The level check reports an object that lacks it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    public RequiresComponentAttribute(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type = type;
    }

    /// <summary>A component type, or a role (interface) a component carries.</summary>
    public Type Type { get; }
}
