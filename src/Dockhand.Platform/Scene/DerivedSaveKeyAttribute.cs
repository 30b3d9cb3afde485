namespace Dockhand.Platform.Scene;

/// <summary>
/// Says that a component type also keeps state under the value of its <see cref="SaveKeyAttribute"/>
/// setting <see cref="Field"/> followed directly by <see cref="Suffix"/> (a pad named "belt" that
/// also saves "beltlevel"). The level check counts that key among the level's save keys.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class DerivedSaveKeyAttribute : Attribute
{
    public DerivedSaveKeyAttribute(string field, string suffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentException.ThrowIfNullOrEmpty(suffix);
        Field = field;
        Suffix = suffix;
    }

    public string Field { get; }
    public string Suffix { get; }
}
