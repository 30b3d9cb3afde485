using Dockhand.Platform.Scene;

namespace Dockhand.Platform.Animation;

/// <summary>Named bool and float parameters that pose a model (read by the renderer), plus one-shot triggers.</summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, double> triggers = new();

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Fires a one-shot parameter; <see cref="TriggerAge"/> tells how long ago.</summary>
    public void SetTrigger(string name) => triggers[name] = World?.GameTime ?? 0;

    /// <summary>Seconds of game time since the trigger last fired, or infinity.</summary>
    public double TriggerAge(string name) =>
        triggers.TryGetValue(name, out var t) && World != null ? World.GameTime - t : double.PositiveInfinity;
}
