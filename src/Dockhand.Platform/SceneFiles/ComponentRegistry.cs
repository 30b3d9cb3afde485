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
        if (!entries.TryAdd(name, (type, factory)))
            throw new ArgumentException($"a component type is already registered as \"{name}\"", nameof(name));
        return this;
    }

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
