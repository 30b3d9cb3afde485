/*
 * Reads a component type's attributes by reflection into the settings it must have, each with an
 * optional condition, and the component types it needs. Callers go through For, which runs the
 * private constructor on the first request for a type and returns the cached result afterwards. A
 * wrongly declared attribute makes the constructor throw ArgumentException; nothing is cached
 * then, so the next request for that type throws again.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>What a component type cannot run without: its required settings and the components it needs beside it. Looked up once per type.</summary>
internal sealed class Requirements
{
    private static readonly ConcurrentDictionary<Type, Requirements> cache = new();

    private Requirements(Type type)
    {
        var settings = SettingsFields.For(type);
        var fields = new List<(FieldInfo, RequiredSettingAttribute, FieldInfo)>();
        foreach (var f in settings)
        {
            var required = f.GetCustomAttribute<RequiredSettingAttribute>();
            // ExceptIn frees a type and whatever derives from it: with ExceptIn = B, B and its
            // subclasses skip the setting, while a base class of B still requires it.
            if (required == null || (required.ExceptIn != null && required.ExceptIn.IsAssignableFrom(type))) continue;
            if (required.MinCount < 1)
                throw new ArgumentException($"{type.Name}.{f.Name}: a required setting's MinCount is at least 1");
            if (required.MinCount > 1 && !IsCollection(f.FieldType))
                throw new ArgumentException($"{type.Name}.{f.Name}: MinCount applies to an array or a list only");
            FieldInfo when = null;
            if (required.WhenField != null)
            {
                when = Array.Find(settings, s => s.Name == required.WhenField)
                    ?? throw new ArgumentException($"{type.Name}.{f.Name}: the condition names \"{required.WhenField}\", which is no setting of {type.Name}");
                // The types must be identical, as nothing is converted: the int 1 given for a
                // float setting throws, and so does null.
                if (required.WhenValue == null || required.WhenValue.GetType() != when.FieldType)
                    throw new ArgumentException($"{type.Name}.{f.Name}: the condition's value is not a {when.FieldType.Name}");
            }
            if (required.MinCount < 1)
                throw new ArgumentException($"{type.Name}.{f.Name}: a required setting needs at least one element, not {required.MinCount}");
            if (required.MinCount > 1 && !typeof(System.Collections.ICollection).IsAssignableFrom(f.FieldType))
                throw new ArgumentException($"{type.Name}.{f.Name}: a count of elements applies to an array or a list only");
            fields.Add((f, required, when));
        }
        Fields = fields;
        var components = new List<Type>();
        foreach (RequiresComponentAttribute a in type.GetCustomAttributes(typeof(RequiresComponentAttribute), inherit: true))
            components.Add(a.Type);
        Components = components;
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself, not a class derived from it nor an interface such as
    /// IList&lt;T&gt;.
    /// </summary>
    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// Racing threads may each run the constructor, but they all get the one stored instance.
    /// </summary>
    public static Requirements For(Type type) => cache.GetOrAdd(type, static t => new Requirements(t));

    /// <summary>Each required setting, its attribute, and the setting its condition reads (or null).</summary>
    public IReadOnlyList<(FieldInfo field, RequiredSettingAttribute required, FieldInfo when)> Fields { get; }
    public IReadOnlyList<Type> Components { get; }
    public bool IsEmpty => Fields.Count == 0 && Components.Count == 0;
}
