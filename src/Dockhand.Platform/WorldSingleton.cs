namespace Dockhand.Platform;

/// <summary>
/// The game's static <c>instance</c> names, scoped to a world: the value lives in the
/// <see cref="World.Singletons"/> of <see cref="World.Current"/>, the world whose frame, load or
/// object creation runs on this thread (or ran last). Two worlds in one process, as in tests run
/// in parallel, never see each other's. A game type declares its name as
/// <code>public static Foo instance { get => WorldSingleton&lt;Foo&gt;.Instance; set => WorldSingleton&lt;Foo&gt;.Instance = value; }</code>
/// </summary>
public static class WorldSingleton<T> where T : class
{
    public static T Instance
    {
        get => World.Current?.Singletons.Get<T>();
        set => (World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.instance set outside any world")).Singletons.Set(value);
    }
}
