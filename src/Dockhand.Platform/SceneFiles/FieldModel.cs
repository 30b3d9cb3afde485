using System.Reflection;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// A field value of a component: as written (with the id scope its references resolve in), and
/// once checked, the field and the plan that makes its value.
/// </summary>
internal sealed class FieldModel
{
    public FieldModel(RawField raw, IdScope scope)
    {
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
    public FieldInfo Field;
    public ValuePlan Plan;
}
