namespace Rollway.Engine.Core;

/// <summary>
/// The one game clock. Everything in the game waits and moves in scaled seconds; a time scale of 0 pauses
/// countdowns, timed sequences, delayed calls and physics, while per-frame hooks keep running.
/// </summary>
public sealed class GameTime
{
    /// <summary>Real frame times above this are treated as this (a hitch must not teleport the game).</summary>
    public const float MaxRealFrameTime = 0.1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>1 running, 0 paused, 0.1 slow motion.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the last frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real seconds since the last frame (capped).</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Sum of all frame times since the engine started: stands still while paused.</summary>
    public double Clock { get; private set; }

    /// <summary>Sum of all real frame times since the engine started.</summary>
    public double RealClock { get; private set; }

    /// <summary>Frames run since the engine started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The fixed step, for code that integrates inside physics-step hooks.</summary>
    public float FixedFrameTime => FixedStep;

    /// <summary>The scaled clock as a float, for animation formulas.</summary>
    public float ClockSeconds => (float)Clock;

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        RealFrameTime = MathF.Min(realSeconds, MaxRealFrameTime);
        FrameTime = RealFrameTime * _timeScale;
        Clock += FrameTime;
        RealClock += RealFrameTime;
        FrameCount++;
    }
}
