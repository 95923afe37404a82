/*
 * Turns clock deltas into the scaled, unscaled and fixed times of a frame. EngineHost.Step calls
 * Advance once, before any hook; FrameLoop.RunFixedSteps then spends FixedAccumulator and moves
 * FixedTime.
 */
namespace Kestrel.Engine;

/// <summary>The frame clock as game code sees it.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;

    readonly IFrameClock m_clock;
    float m_timeScale = 1f;

    internal EngineTime(IFrameClock clock) => m_clock = clock;

    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float DeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public float RealtimeSinceStartup => (float)m_clock.Elapsed;
    /// <summary>
    /// Scaled time not yet spent on fixed steps: 0.025 s with a 0.02 step runs one step and leaves
    /// 0.005.
    /// </summary>
    internal double FixedAccumulator;

    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// The cap comes before the scale: a 0.5 s stall counts as 1/3 s, and at scale 2 DeltaTime is
    /// still 2/3.
    /// </summary>
    internal void Advance()
    {
        float raw = (float)Math.Max(0, m_clock.NextDelta());
        UnscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * m_timeScale;
        TimeAsDouble += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }
}
