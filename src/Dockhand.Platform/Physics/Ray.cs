using System.Numerics;

namespace Dockhand.Platform.Physics;

/// <summary>A ray being cast: what it looks for and the nearest hit so far.</summary>
internal struct Ray
{
    public readonly Vector3 Origin, Direction;
    public readonly bool IncludeTriggers;
    /// <summary>How far a hit still counts: the maximum distance, then the nearest hit's.</summary>
    public float Best;
    public bool Found;
    public RaycastHit Hit;

    public Ray(Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers)
    {
        Origin = origin;
        Direction = direction;
        IncludeTriggers = includeTriggers;
        Best = maxDistance;
        Found = false;
        Hit = default;
    }

    /// <summary>Takes the collider's hit if it is nearer than the best so far (at the same distance, if it was switched on first).</summary>
    public void Test(Collider c)
    {
        if (!IncludeTriggers && c.isTrigger) return;
        var s = WorldShape.Of(c);
        if (!ShapeRaycasts.MeetsBounds(s, Origin, Direction, Best)) return;
        if (!ShapeRaycasts.Cast(s, Origin, Direction, Best, out float t, out var normal)) return;
        if (Found && t == Best && c.physicsId > Hit.Collider.physicsId) return;
        Best = t;
        Found = true;
        Hit = new RaycastHit(Origin + Direction * t, normal, t, c);
    }
}
