using System.Reflection;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A field value of a component: as written (with the id scope its references resolve in), and
/// once checked, the field and the plan that makes its value.
/// </summary>
internal sealed class FieldModel
{
    public FieldModel(RawField raw, FieldInfo field, IdScope scope)
    {
        Field = field;
        Name = raw.Name;
        Path = raw.Path;
        Value = raw.Value;
        Scope = scope;
    }

    public string Name { get; }
    public string Path { get; }
    /// <summary>Only valid while the document is open, that is during checking.</summary>
    public JsonElement Value { get; }
    public IdScope Scope { get; }
    /// <summary>The setting the value is for (names that are no setting are faults, and get no model).</summary>
    public FieldInfo Field { get; }
    public ValuePlan Plan;
}
