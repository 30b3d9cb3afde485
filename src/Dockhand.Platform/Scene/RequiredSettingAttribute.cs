namespace Dockhand.Platform.Scene;

/// <summary>
/// Marks a setting its component cannot run without. Once the level file (and the template it comes
/// from) is applied, the setting must hold a value: not null and, for an array or a list, at least one
/// element, none of them null. A default the field starts with counts. With a condition, the setting
/// is required only while another setting of the component has the given value (a model name only
/// matters for a visual whose shape is a model). An array or a list can be made to need more than one
/// element with <see cref="MinCount"/> (a path needs two points). The level check reports a missing one
/// as a fault.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredSettingAttribute : Attribute
{
    public RequiredSettingAttribute() { }

    /// <param name="whenField">another setting of the same component</param>
    /// <param name="whenValue">the value of <paramref name="whenField"/> that makes this setting required</param>
    public RequiredSettingAttribute(string whenField, object whenValue)
    {
        WhenField = whenField;
        WhenValue = whenValue;
    }

    public string WhenField { get; }
    public object WhenValue { get; }

    /// <summary>For an array or a list: the fewest elements it may hold (1 unless set).</summary>
    public int MinCount { get; set; } = 1;

    /// <summary>
    /// A subclass that runs without this setting, though it inherits it (with its own subclasses):
    /// a base's setting that one kind of it never reads.
    /// </summary>
    public Type ExceptIn { get; set; }
}
