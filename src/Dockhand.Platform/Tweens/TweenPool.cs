namespace Dockhand.Platform.Tweens;

/// <summary>
/// The idle objects of one kind of tween in one world, kept as a list through the objects
/// themselves, so that handing one back never allocates. It holds as many as ever ran at once.
/// </summary>
internal sealed class TweenPool<T> where T : TweenState, new()
{
    private T head;

    public int IdleCount { get; private set; }

    public T Rent()
    {
        var tween = head;
        if (tween == null) return new T();
        head = (T)tween.nextIdle;
        tween.nextIdle = null;
        IdleCount--;
        return tween;
    }

    public void Return(T tween)
    {
        tween.nextIdle = head;
        head = tween;
        IdleCount++;
    }
}
