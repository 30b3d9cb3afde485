namespace Dockhand.Platform.Tweens;

/// <summary>Advances the tweens of one world once per frame, after routines and delayed calls.</summary>
public sealed class TweenManager
{
    private readonly World world;

    internal TweenManager(World world) { this.world = world; }

    internal void Advance(float dt) { }
}
