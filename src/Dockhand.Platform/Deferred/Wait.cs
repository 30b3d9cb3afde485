namespace Dockhand.Platform.Deferred;

/// <summary>What a timed routine waits for between two steps: the next frame or some seconds of game time.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame) { Seconds = seconds; IsFrame = frame; }

    public float Seconds { get; }
    public bool IsFrame { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(0f, true);

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed; zero or less means the next frame.</summary>
    public static Wait For(float seconds) => new(seconds, false);
}
