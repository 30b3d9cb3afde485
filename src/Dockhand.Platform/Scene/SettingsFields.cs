using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dockhand.Platform.Scene;

/// <summary>
/// The scene-set fields of a component type: public instance fields (unless marked
/// <see cref="NotSceneSetAttribute"/>) and non-public ones marked <see cref="SceneFieldAttribute"/>,
/// base classes included, base first. Looked up once per type.
/// </summary>
public static class SettingsFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] For(Type type) => cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                var isSetting = f.IsPublic ? !f.IsDefined(typeof(NotSceneSetAttribute)) : f.IsDefined(typeof(SceneFieldAttribute));
                if (isSetting) result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Func<object, object>>> copiers = new();

    /// <summary>
    /// Copies every setting of a component type from a template's component into a fresh one, as
    /// <see cref="CopyValue"/> would: numbers, flags, strings and structs made only of those are
    /// assigned straight (no boxing), the rest (lists, references, records) go through
    /// <see cref="CopyValue"/>. Built once per type.
    /// </summary>
    internal static Action<Component, Component, Func<object, object>> CopierFor(Type type) => copiers.GetOrAdd(type, BuildCopier);

    private static Action<Component, Component, Func<object, object>> BuildCopier(Type type)
    {
        var to = Expression.Parameter(typeof(Component), "to");
        var from = Expression.Parameter(typeof(Component), "from");
        var remap = Expression.Parameter(typeof(Func<object, object>), "remap");
        var typedTo = Expression.Variable(type, "t");
        var typedFrom = Expression.Variable(type, "f");
        var body = new List<Expression>
        {
            Expression.Assign(typedTo, Expression.Convert(to, type)),
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
        };
        var copyValue = typeof(SettingsFields).GetMethod(nameof(CopyValue))!;
        foreach (var field in For(type))
        {
            Expression value = Expression.Field(typedFrom, field);
            if (!CopiesAsItIs(field.FieldType))
                value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), remap), field.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedTo, field), value));
        }
        var lambda = Expression.Lambda<Action<Component, Component, Func<object, object>>>(
            Expression.Block([typedTo, typedFrom], body), to, from, remap);
        return lambda.Compile();
    }

    /// <summary>Whether <see cref="CopyValue"/> gives back a value of this type unchanged (so it can be assigned straight).</summary>
    private static bool CopiesAsItIs(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum) return true;
        if (!type.IsValueType || typeof(IList).IsAssignableFrom(type)) return false;
        if ((type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)) return true;
        // A record struct of the game's: copied field by field, so unchanged when every public field is.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!CopiesAsItIs(f.FieldType)) return false;
        return true;
    }

    /// <summary>Finds a setting by name (exact, then ignoring case).</summary>
    public static FieldInfo Find(Type type, string name)
    {
        var fields = For(type);
        foreach (var f in fields) if (f.Name == name) return f;
        foreach (var f in fields) if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>A copy of a setting's value for a template instance: arrays and lists are new, references remapped.</summary>
    public static object CopyValue(object value, Func<object, object> remap)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType:
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, remap));
                    return copy;
                }
            case SceneObject or Node or Component or Template:
                return remap(value);
            default:
                return CopyRecord(value, remap);
        }
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> recordFields = new();

    /// <summary>
    /// A plain record of settings (a group of fields the scene sets together): each public field is
    /// copied in turn, so that lists inside it are not shared between instances. A struct arrives
    /// here as a fresh box and is filled in place; a class needs a parameterless constructor, else
    /// it is kept as it is, and so are the framework's own types.
    /// </summary>
    private static object CopyRecord(object value, Func<object, object> remap)
    {
        var type = value.GetType();
        // Only the game's own records: library types (maps, sets, vectors) are kept as they are.
        if (type.IsPrimitive || type.IsEnum || (type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)) return value;
        object copy;
        if (type.IsValueType) copy = value;
        else if (type.GetConstructor(Type.EmptyTypes) == null) return value;
        else copy = Activator.CreateInstance(type)!;
        var fields = recordFields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public));
        foreach (var f in fields)
            if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(value), remap));
        return copy;
    }
}
