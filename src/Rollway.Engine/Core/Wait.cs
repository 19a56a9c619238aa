namespace Rollway.Engine.Core;

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool real)
    {
        Seconds = seconds;
        IsRealTime = real;
    }

    /// <summary>Seconds to wait; 0 means "the next frame".</summary>
    public float Seconds { get; }

    /// <summary>True when the wait counts real seconds instead of scaled game seconds.</summary>
    public bool IsRealTime { get; }

    /// <summary>Wait for the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait this many seconds of scaled game time (nothing passes while paused).</summary>
    public static Wait For(float seconds) => new(MathF.Max(0f, seconds), false);

    /// <summary>Wait this many real seconds, whatever the time scale.</summary>
    public static Wait ForReal(float seconds) => new(MathF.Max(0f, seconds), true);
}
