/*
 * Collects a component type's save-key settings by reflection, in the order SettingsFields gives
 * them, then attaches the suffixes that the type's derived-key attributes name. For caches the
 * result per type; a misdeclared attribute throws and leaves nothing cached.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>The save-key settings of a component type, each with the suffixes of the keys formed from it ("" for the key itself). Looked up once per type.</summary>
internal sealed class SaveKeys
{
    private static readonly ConcurrentDictionary<Type, SaveKeys> cache = new();

    private SaveKeys(Type type)
    {
        var settings = SettingsFields.For(type);
        var keys = new List<(FieldInfo, List<string>)>();
        foreach (var f in settings)
        {
            if (!f.IsDefined(typeof(SaveKeyAttribute))) continue;
            if (f.FieldType != typeof(string))
                throw new ArgumentException($"{type.Name}.{f.Name}: a save key is a string setting, not a {f.FieldType.Name}");
            // The empty suffix makes the setting's own text a key: "score" with a further suffix
            // "_best" yields "score" and "score_best".
            keys.Add((f, new List<string> { "" }));
        }
        foreach (DerivedSaveKeyAttribute a in type.GetCustomAttributes(typeof(DerivedSaveKeyAttribute), inherit: true))
        {
            int at = keys.FindIndex(k => k.Item1.Name == a.Field);
            if (at < 0) throw new ArgumentException($"{type.Name}: a derived save key names \"{a.Field}\", which is no save-key setting of {type.Name}");
            // A repeated suffix is kept once; otherwise SaveKeyCheck would form the same key twice
            // from one setting and report it as clashing with itself.
            if (!keys[at].Item2.Contains(a.Suffix)) keys[at].Item2.Add(a.Suffix);
        }
        Fields = keys.ConvertAll(k => (k.Item1, (IReadOnlyList<string>)k.Item2));
    }

    public static SaveKeys For(Type type) => cache.GetOrAdd(type, static t => new SaveKeys(t));

    public IReadOnlyList<(FieldInfo field, IReadOnlyList<string> suffixes)> Fields { get; }
    public bool IsEmpty => Fields.Count == 0;
}
