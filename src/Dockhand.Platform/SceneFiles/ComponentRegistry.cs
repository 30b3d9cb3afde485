using System.Reflection;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Input;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// The component types a level file may name, each under a name with a factory. Level files can
/// only make what is registered here; type names are never looked up any other way.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Type type, Func<Component> factory)> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), NameList> names = new();
    private readonly Dictionary<string, string> reservedSaveKeys = new(StringComparer.Ordinal);
    private readonly List<(string prefix, string meaning)> reservedSaveKeyPrefixes = new();

    /// <summary>A registry holding the platform's own components (physics, rendering, animation, screen texts and images, joystick).</summary>
    public static ComponentRegistry WithPlatformComponents()
    {
        var r = new ComponentRegistry();
        r.Register<RigidBody>()
         .Register<BoxCollider>()
         .Register<SphereCollider>()
         .Register<CapsuleCollider>()
         .Register<Visual>()
         .Register<Camera>()
         .Register<DirectionalLight>()
         .Register<ParticleEffect>()
         .Register<AnimationController>()
         .Register<ScreenRect>()
         .Register<ScreenText>()
         .Register<ScreenImage>()
         .Register<WorldText>()
         .Register<Joystick>()
         .Register<Dockhand.Platform.Navigation.NavAgent>()
         .Register<Dockhand.Platform.Navigation.NavSurface>()
         .Register<Dockhand.Platform.Navigation.NavObstacle>()
         .Register<Dockhand.Platform.Tweens.TweenAnimation>();
        return r;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its class name when omitted).</summary>
    public ComponentRegistry Register<T>(string name = null) where T : Component, new() =>
        Register(name ?? typeof(T).Name, typeof(T), static () => new T());

    public ComponentRegistry Register(string name, Type type, Func<Component> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (name.Contains('#')) throw new ArgumentException($"a component name cannot contain '#': \"{name}\"", nameof(name));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        Requirements.For(type);   // a requirement declared wrongly fails here, at start-up, not in a check
        SaveKeys.For(type);       // and so does a save key
        if (!entries.TryAdd(name, (type, factory)))
            throw new ArgumentException($"a component type is already registered as \"{name}\"", nameof(name));
        return this;
    }

    /// <summary>
    /// Says that the setting <paramref name="field"/> of <typeparamref name="T"/> (a string, or an array
    /// or list of them) takes only names from <paramref name="allowed"/>, each a <paramref name="kind"/>
    /// ("model", "effect"): the level check then reports any other name. The game tells the platform's
    /// components which looks its renderer draws this way, from the list the renderer uses too.
    /// </summary>
    public ComponentRegistry AllowNames<T>(string field, string kind, IEnumerable<string> allowed) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(allowed);
        FieldInfo found = null;
        foreach (var f in SettingsFields.For(typeof(T))) if (f.Name == field) found = f;
        if (found == null) throw new ArgumentException($"{typeof(T).Name} has no setting \"{field}\"", nameof(field));
        var t = found.FieldType;
        if (t != typeof(string) && t != typeof(string[]) && t != typeof(List<string>))
            throw new ArgumentException($"{typeof(T).Name}.{field} is not a string setting", nameof(field));
        names[(found.DeclaringType, found.Name)] = new NameList(kind, allowed);
        return this;
    }

    /// <summary>
    /// Says that the game keeps <paramref name="meaning"/> (say "the money balance") under the
    /// preference key <paramref name="key"/>: the level check then reports a save key setting
    /// (<see cref="Scene.SaveKeyAttribute"/>) that takes it.
    /// </summary>
    public ComponentRegistry ReserveSaveKey(string key, string meaning)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(meaning);
        if (!reservedSaveKeys.TryAdd(key, meaning))
            throw new ArgumentException($"the save key \"{key}\" is already reserved", nameof(key));
        return this;
    }

    /// <summary>The save keys the game keeps for itself, each with what it holds.</summary>
    internal IReadOnlyDictionary<string, string> ReservedSaveKeys => reservedSaveKeys;

    /// <summary>
    /// Says that the game keeps <paramref name="meaning"/> (say "the player's settings") under keys
    /// that start with <paramref name="prefix"/>: the level check then reports every save key setting
    /// whose key, or a key formed from it, starts so.
    /// </summary>
    public ComponentRegistry ReserveSaveKeyPrefix(string prefix, string meaning)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentException.ThrowIfNullOrEmpty(meaning);
        foreach (var (taken, _) in reservedSaveKeyPrefixes)
            if (taken.StartsWith(prefix, StringComparison.Ordinal) || prefix.StartsWith(taken, StringComparison.Ordinal))
                throw new ArgumentException($"the save key prefix \"{prefix}\" overlaps the reserved prefix \"{taken}\"", nameof(prefix));
        reservedSaveKeyPrefixes.Add((prefix, meaning));
        return this;
    }

    /// <summary>The key prefixes the game keeps for itself, each with what its keys hold.</summary>
    internal IReadOnlyList<(string prefix, string meaning)> ReservedSaveKeyPrefixes => reservedSaveKeyPrefixes;

    /// <summary>The names <paramref name="field"/> may take, or null when any will do.</summary>
    internal NameList NamesFor(FieldInfo field) => names.GetValueOrDefault((field.DeclaringType, field.Name));

    public bool Contains(string name) => name != null && entries.ContainsKey(name);

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public Type TypeOf(string name) => name != null && entries.TryGetValue(name, out var e) ? e.type : null;

    public IEnumerable<string> Names => entries.Keys;

    /// <summary>Makes a fresh component of the type registered under <paramref name="name"/>.</summary>
    public Component Create(string name)
    {
        if (!entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"no component type registered as \"{name}\"");
        var c = e.factory();
        if (c == null || c.GetType() != e.type)
            throw new InvalidOperationException($"the factory for \"{name}\" did not make a {e.type.Name}");
        return c;
    }
}
