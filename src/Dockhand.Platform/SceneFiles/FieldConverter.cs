/*
 * Turns the JSON value of a component setting into a plan for making it, without making the
 * objects or components it refers to. The public Convert looks up the field's rules, and the
 * private one picks a branch by type; arrays, lists and records come back through Convert for
 * their contents. A branch that fails reports to the shared FaultSink and returns null, which
 * makes the containers around it null as well. One instance carries the value budget, the rule and
 * component caches and TemplatesUsed across calls. References are resolved through the IdScope
 * passed along, so ids must be in the scope before a value naming them is converted.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Checks a field value written in the file against the field's type and turns it into a
/// <see cref="ValuePlan"/>. Numbers, flags, strings, enum members, vectors, rotations (Euler
/// degrees), colours, templates by name, references to objects, nodes and components ("@id",
/// "@id/child/grandchild"), arrays and lists of these, and plain records of fields. Numbers are
/// finite and within the setting's <see cref="SettingRangeAttribute"/> (floats without one within
/// ±<see cref="LevelLimits.MaxMagnitude"/>), enum values given as numbers are members, and names
/// come from the registry's list for the setting when it has one. The values looked at have a
/// budget. Every fault goes to the sink; a faulty value gives null.
/// </summary>
internal sealed class FieldConverter
{
    private readonly FaultSink faults;
    private readonly ComponentRegistry registry;
    private readonly IReadOnlyDictionary<string, TemplateModel> templates;
    private readonly IReadOnlyDictionary<string, string> templateIds;
    /// <summary>
    /// Filled by RulesOf, so the attribute lookup by reflection runs once per field. Names allowed
    /// in the registry after a field's first conversion are not seen here.
    /// </summary>
    private readonly Dictionary<FieldInfo, Rules> rules = new();
    /// <summary>
    /// Holds misses too: a null value means the node was searched and had no such component.
    /// </summary>
    private readonly Dictionary<(NodeModel, Type), ComponentModel> componentOf = new();
    /// <summary>
    /// Goes up on every private Convert call and is never reset, so the budget spans all settings
    /// this instance converts. A list of three floats costs four, the list and its items; a Vector3
    /// costs one.
    /// </summary>
    private int values;
    /// <summary>
    /// Keeps the budget fault to a single report, at the path where the limit was first passed.
    /// </summary>
    private bool tooManyValues;

    /// <param name="templateIds">ids that live inside templates, with the template's name, to explain a scene reference into one.</param>
    public FieldConverter(FaultSink faults, ComponentRegistry registry, IReadOnlyDictionary<string, TemplateModel> templates, IReadOnlyDictionary<string, string> templateIds)
    {
        // The dictionaries are kept, not copied, so entries the caller adds later are found by
        // later conversions.
        this.faults = faults;
        this.registry = registry;
        this.templates = templates;
        this.templateIds = templateIds;
    }

    /// <summary>Templates named by a field: the game may instantiate these as they are.</summary>
    public readonly HashSet<TemplateModel> TemplatesUsed = new();

    /// <summary>What a setting's numbers and names must be: its range (or the level-wide bound) and its list of names.</summary>
    private readonly record struct Rules(bool Ranged, double Min, double Max, NameList Names);

    /// <summary>
    /// Record also calls this for its inner fields, so each gets the rules of its own declaration
    /// and not those of the setting around it.
    /// </summary>
    public ValuePlan Convert(FieldInfo field, JsonElement v, string path, IdScope scope) =>
        Convert(field.FieldType, v, path, scope, RulesOf(field));

    private Rules RulesOf(FieldInfo field)
    {
        if (rules.TryGetValue(field, out var r)) return r;
        var range = field.GetCustomAttribute<SettingRangeAttribute>();
        // Without a range attribute the bounds are still filled in, but Ranged stays false, which
        // is how InRange knows to leave integers alone.
        r = range != null
            ? new Rules(true, range.Min, range.Max, registry.NamesFor(field))
            : new Rules(false, -LevelLimits.MaxMagnitude, LevelLimits.MaxMagnitude, registry.NamesFor(field));
        rules[field] = r;
        return r;
    }

    /// <summary>
    /// The order of the tests matters. IsRecord judges only the shape of a type, and a component
    /// class with a parameterless constructor would pass it, so the types with a notation of their
    /// own and the references are tested first.
    /// </summary>
    private ValuePlan Convert(Type t, JsonElement v, string path, IdScope scope, Rules rules)
    {
        // Runs at each level because Sequence and Record recurse into this method, as deep as the
        // values nest.
        SceneFile.EnsureStack();
        if (++values > LevelLimits.MaxValues)
        {
            if (!tooManyValues)
                faults.Add(path, $"the level's settings hold more than {JsonText.Count(LevelLimits.MaxValues)} values once templates are written out, the most a level may have; the rest is not checked");
            tooManyValues = true;
            return null;
        }
        // Integer and Number return null once they have reported a fault, and InRange passes that
        // on, so a bad number is reported once.
        if (t == typeof(int) || t == typeof(long)) return InRange(Integer(t, v, path), v, path, rules, integer: true);
        if (t == typeof(float) || t == typeof(double)) return InRange(Number(t, v, path), v, path, rules, integer: false);
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? ValuePlan.Constant(v.GetBoolean())
                : Fault(path, $"expected true or false, got {JsonText.Describe(v)}");
        // A JSON null is accepted for a string even when the setting has a list of names; only a
        // written string is checked against it.
        if (t == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => Name(v.GetString(), path, rules),
                JsonValueKind.Null => ValuePlan.Constant(null),
                _ => Fault(path, $"expected a string, got {JsonText.Describe(v)}"),
            };
        if (t.IsEnum) return EnumMember(t, v, path);
        if (t == typeof(Vector2)) return Vector(v, path, 2, "[x, y]", rules, f => new Vector2(f[0], f[1]));
        if (t == typeof(Vector3)) return Vector(v, path, 3, "[x, y, z]", rules, f => new Vector3(f[0], f[1], f[2]));
        // The range applies to the degrees as written, since Vector checks the components before
        // it calls the conversion.
        if (t == typeof(Quaternion)) return Vector(v, path, 3, "Euler angles [x, y, z] in degrees", rules, f => Angles.FromEuler(f[0], f[1], f[2]));
        if (t == typeof(ColorRgba))
            return v.ValueKind == JsonValueKind.String && ColorRgba.TryParse(v.GetString(), out var color)
                ? ValuePlan.Constant(color)
                : Fault(path, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {JsonText.Describe(v)}");
        if (t == typeof(Template)) return TemplateName(v, path);
        if (IsReference(t)) return Reference(t, v, path, scope);
        // Only one-dimensional arrays are taken, but their elements may be arrays: float[][] works
        // by recursion, float[,] ends in the fault below.
        if (t.IsArray && t.GetArrayRank() == 1) return Sequence(t, t.GetElementType()!, list: false, v, path, scope, rules);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Sequence(t, t.GetGenericArguments()[0], list: true, v, path, scope, rules);
        if (IsRecord(t)) return Record(t, v, path, scope);
        // Reached by types such as short, decimal, nullable values and dictionaries, which no
        // branch above accepts.
        return Fault(path, $"a field of type {TypeName(t)} cannot be set from a level file");
    }

    /// <summary>The field of <paramref name="type"/> written as <paramref name="name"/> (exact), or null after reporting it.</summary>
    public FieldInfo FindField(Type type, string shownTypeName, string name, string path)
    {
        var fields = SettingsFields.For(type);
        foreach (var f in fields) if (f.Name == name) return f;
        string hint = "";
        // A name differing only in case is still a fault: "mass" for a field Mass gives null, and
        // the message suggests "Mass".
        foreach (var f in fields)
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) { hint = $" (did you mean \"{f.Name}\"?)"; break; }
        faults.Add(path, $"{shownTypeName} has no field {JsonText.Quote(name)}{hint}");
        return null;
    }

    // ------------------------------------------------------------------ kinds

    private ValuePlan Integer(Type t, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) return Fault(path, $"expected an integer, got {JsonText.Describe(v)}");
        if (!v.TryGetInt64(out long n))
        {
            // 2.0 or 1e3 are integers too; 2.5 is not.
            if (!v.TryGetDouble(out var d) || (double.IsFinite(d) && d != Math.Floor(d))) return Fault(path, $"expected an integer, got {JsonText.Describe(v)}");
            // The upper test is >= 2^63 because long.MaxValue has no exact double and rounds up to
            // 2^63; comparing with > long.MaxValue would let 2^63 through to the cast. A number
            // such as 1e400 reads as infinity and is reported here as out of range, not as a
            // non-integer.
            if (!double.IsFinite(d) || d < long.MinValue || d >= 9.2233720368547758E18) return OutOfRange(t, v, path);
            n = (long)d;
        }
        if (t == typeof(long)) return ValuePlan.Constant(n);
        // 3000000000 fits a long setting but fails here for an int, where the cast would wrap it
        // to a negative number.
        if (n < int.MinValue || n > int.MaxValue) return OutOfRange(t, v, path);
        return ValuePlan.Constant((int)n);
    }

    private ValuePlan OutOfRange(Type t, JsonElement v, string path) =>
        Fault(path, $"{JsonText.Describe(v)} is out of range for a {(t == typeof(int) ? "32" : "64")}-bit integer");

    private ValuePlan Number(Type t, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            return Fault(path, $"expected a number, got {JsonText.Describe(v)}");
        if (!double.IsFinite(d)) return Fault(path, $"{JsonText.Describe(v)} is out of range for a number");
        if (t == typeof(double)) return ValuePlan.Constant(d);
        var f = (float)d;
        // 1e39 is a finite double but becomes infinity as a float, so the check is repeated after
        // the cast.
        return float.IsFinite(f) ? ValuePlan.Constant(f) : Fault(path, $"{JsonText.Describe(v)} is out of range for a float");
    }

    /// <summary>A number within the setting's range, or the level-wide bound for floats.</summary>
    private ValuePlan InRange(ValuePlan plan, JsonElement v, string path, Rules rules, bool integer)
    {
        // Integers without a range attribute skip the level-wide bound; their type's own limits
        // were checked in Integer.
        if (plan == null || (integer && !rules.Ranged)) return plan;
        double x = System.Convert.ToDouble(plan.ConstantValue, CultureInfo.InvariantCulture);
        // Both ends are included: with a range of 0 to 5, 5 passes and 5.1 is a fault.
        return x >= rules.Min && x <= rules.Max ? plan : Fault(path, $"{JsonText.Describe(v)} is out of range: {RangeText(rules)}");
    }

    private static string RangeText(Rules rules) => rules.Ranged
        ? $"the setting takes {JsonText.Count(rules.Min)} to {JsonText.Count(rules.Max)}"
        : $"numbers in a level lie within ±{JsonText.Count(LevelLimits.MaxMagnitude)}";

    /// <summary>
    /// For an array or list of strings this runs per element, so the message points at the one
    /// unknown name.
    /// </summary>
    private ValuePlan Name(string name, string path, Rules rules)
    {
        if (rules.Names == null || rules.Names.Contains(name)) return ValuePlan.Constant(name);
        return Fault(path, rules.Names.Unknown(name));
    }

    private ValuePlan EnumMember(Type t, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString();
            // Names are compared exactly before parsing, because Enum.Parse alone would also take
            // "3" or "A, B". Combined flags are therefore written as a number.
            foreach (var member in Enum.GetNames(t))
                if (member == name) return ValuePlan.Constant(Enum.Parse(t, member));
            return Fault(path, $"{TypeName(t)} has no member {JsonText.Quote(name)} (members: {string.Join(", ", Enum.GetNames(t))})");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Only a value the enum's own integer type holds: a larger one would wrap to another member.
            if (!v.TryGetInt64(out var n) || !FitsUnderlying(t, n))
                return Fault(path, $"{TypeName(t)} has no member with the value {JsonText.Describe(v)}");
            var value = Enum.ToObject(t, n);
            // A combination of flags is usually no member by itself, so IsDefined would refuse it;
            // flag enums are checked bit by bit instead.
            if (t.IsDefined(typeof(FlagsAttribute), false) ? OnlyDefinedFlags(t, n) : Enum.IsDefined(t, value)) return ValuePlan.Constant(value);
            return Fault(path, $"{TypeName(t)} has no member with the value {n}");
        }
        return Fault(path, $"expected a member name of {TypeName(t)}, got {JsonText.Describe(v)}");
    }

    /// <summary>
    /// Enum.ToObject cuts a number down to the underlying type: 257 for a byte enum would become 1
    /// and might pass as a member. For ulong only the sign needs a test, as n is already a long.
    /// </summary>
    private static bool FitsUnderlying(Type t, long n) => Type.GetTypeCode(Enum.GetUnderlyingType(t)) switch
    {
        TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => n is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => n is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => n is >= uint.MinValue and <= uint.MaxValue,
        TypeCode.UInt64 => n >= 0,
        _ => true,
    };

    private static bool OnlyDefinedFlags(Type t, long n)
    {
        long all = 0;
        foreach (var member in Enum.GetValuesAsUnderlyingType(t)) all |= System.Convert.ToInt64(member, CultureInfo.InvariantCulture);
        // With members 1, 2 and 4 the mask is 7: 5 passes, 8 leaves a bit over and fails. 0 passes
        // even when no member has that value.
        return (n & ~all) == 0;
    }

    private ValuePlan Vector(JsonElement v, string path, int count, string expected, Rules rules, Func<float[], object> make)
    {
        var xyz = new float[count];
        // TryVector wants exactly count numbers, each finite as a float, so [1, 2] for a Vector3
        // fails here.
        if (!JsonText.TryVector(v, xyz)) return Fault(path, $"expected {expected}, got {JsonText.Describe(v)}");
        foreach (var x in xyz)
            if (!(x >= rules.Min && x <= rules.Max)) return Fault(path, $"{JsonText.Describe(v)} is out of range: {RangeText(rules)}");
        return ValuePlan.Constant(make(xyz));
    }

    private ValuePlan TemplateName(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return ValuePlan.Constant(null);
        if (v.ValueKind != JsonValueKind.String) return Fault(path, $"expected a template name, got {JsonText.Describe(v)}");
        var name = v.GetString();
        if (!templates.TryGetValue(name, out var t)) return Fault(path, $"no template named {JsonText.Quote(name)}");
        // Recorded as soon as the name resolves, and it stays recorded even if another part of the
        // same setting turns out faulty.
        TemplatesUsed.Add(t);
        return ValuePlan.TemplateOf(t);
    }

    private ValuePlan Reference(Type t, JsonElement v, string path, IdScope scope)
    {
        if (v.ValueKind == JsonValueKind.Null) return ValuePlan.Constant(null);
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var parts = text != null && text.Length > 1 && text[0] == '@' ? text[1..].Split('/') : null;
        if (parts == null || Array.IndexOf(parts, "") >= 0)
            return Fault(path, $"expected a reference \"@id\" or \"@id/child/...\", got {JsonText.Describe(v)}");

        var id = parts[0];
        // A template's scope falls back to its fallback scope, so a template's own id wins over
        // the same id outside it.
        var node = scope.Find(id);
        if (node == null)
        {
            // Only changes the message: an id that exists inside a template gets an explanation
            // instead of a plain "no object".
            if (scope.TemplateName == null && templateIds.TryGetValue(id, out var templateName))
                return Fault(path, $"{JsonText.Quote(id)} is an id inside template {JsonText.Quote(templateName)}; scene objects cannot refer into templates");
            return Fault(path, $"no object with id {JsonText.Quote(id)}");
        }
        var shown = "@" + id;
        for (int i = 1; i < parts.Length; i++)
        {
            var child = node.FindChild(parts[i]);
            // For an incomplete node the null comes with no fault in the sink, so callers must not
            // take null as proof that something was reported.
            if (child == null) return node.Incomplete ? null : Fault(path, $"{JsonText.Quote(shown)} has no child named {JsonText.Quote(parts[i])}");
            node = child;
            shown += "/" + parts[i];
        }

        if (t == typeof(SceneObject)) return ValuePlan.ObjectOf(node);
        if (t == typeof(Node)) return ValuePlan.NodeOf(node);
        var component = ComponentOf(node, t);
        if (component != null) return ValuePlan.ComponentOf(component);
        if (node.Incomplete || node.HasUnknownComponent()) return null;   // judged once the object is whole
        return Fault(path, $"{JsonText.Quote(text)} has no {TypeName(t)} component");
    }

    /// <summary>The first component of <paramref name="node"/> that is a <paramref name="t"/>, or null; looked up once per object and type.</summary>
    public ComponentModel ComponentOf(NodeModel node, Type t)
    {
        if (componentOf.TryGetValue((node, t), out var found)) return found;
        // Order decides when several components match, and a base class or interface matches too.
        // Components without a resolved Type are passed over.
        foreach (var c in node.Components)
            if (c.Type != null && t.IsAssignableFrom(c.Type)) { found = c; break; }
        // A miss is stored as well, so a component added to the node after this lookup is not
        // found for the same type.
        componentOf[(node, t)] = found;
        return found;
    }

    private ValuePlan Sequence(Type t, Type element, bool list, JsonElement v, string path, IdScope scope, Rules rules)
    {
        if (v.ValueKind != JsonValueKind.Array) return Fault(path, $"expected an array, got {JsonText.Describe(v)}");
        var items = new ValuePlan[v.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Elements share the setting's rules, so a range of 0 to 1 on a float[] binds every
            // number. The loop goes on after a bad element so that the others are reported in the
            // same pass.
            items[i] = Convert(element, e, JsonText.Index(path, i), scope, rules);
            ok &= items[i] != null;
            i++;
        }
        if (!ok) return null;
        // An empty array is valid and gives a plan with no items. ListOf takes the whole list
        // type, ArrayOf only the element type.
        return list ? ValuePlan.ListOf(t, items) : ValuePlan.ArrayOf(element, items);
    }

    private ValuePlan Record(Type t, JsonElement v, string path, IdScope scope)
    {
        if (v.ValueKind != JsonValueKind.Object) return Fault(path, $"expected an object with the fields of {TypeName(t)}, got {JsonText.Describe(v)}");
        var fields = new List<(FieldInfo, ValuePlan)>();
        bool ok = true;
        // Properties reports a duplicate key but leaves the first value in, so a duplicate alone
        // does not make the record null. An empty object gives a record plan with no fields.
        foreach (var p in JsonText.Properties(v, path, faults))
        {
            var fieldPath = JsonText.Key(path, p.Name);
            var field = FindField(t, TypeName(t), p.Name, fieldPath);
            var plan = field == null ? null : Convert(field, p.Value, fieldPath, scope);
            if (plan == null) { ok = false; continue; }
            fields.Add((field, plan));
        }
        return ok ? ValuePlan.RecordOf(t, fields.ToArray()) : null;
    }

    // ------------------------------------------------------------------ type kinds

    /// <summary>Objects, nodes, components and roles (interfaces a component carries) are written as references.</summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && !IsSystemType(t));

    /// <summary>A plain value of the game's own with settings fields, written as a JSON object of them.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && !t.IsInterface && !t.IsAbstract && !t.IsGenericType && !t.IsPointer
        && !IsSystemType(t) && t != typeof(Template)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>
    /// The dot keeps a namespace such as "SystemsGame" from counting as System. This bars
    /// interfaces like IDisposable from being references and structs like DateTime from being
    /// records.
    /// </summary>
    private static bool IsSystemType(Type t) => t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System.", StringComparison.Ordinal));

    public static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity mark from the reflection name: List`1 of float is shown as
        // "List<Single>".
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", Array.ConvertAll(t.GetGenericArguments(), TypeName))}>";
    }

    /// <summary>
    /// Typed as a ValuePlan, though it only returns null, so a branch can report and fail in one
    /// expression.
    /// </summary>
    private ValuePlan Fault(string path, string message)
    {
        faults.Add(path, message);
        return null;
    }
}
