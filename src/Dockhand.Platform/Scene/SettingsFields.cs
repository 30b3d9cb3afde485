using System.Collections;
using System.Collections.Concurrent;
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
