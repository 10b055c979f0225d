namespace Shunt.Engine;

/// <summary>
/// The frame clock. The host advances it once per frame before the scene step; game code only
/// reads it. Delta time is clamped to <see cref="MAX_DELTA_TIME"/> so a stall never teleports
/// a carriage.
/// </summary>
public static class Time
{
    public const float MAX_DELTA_TIME = 0.1f;

    /// <summary>Seconds of the current frame, clamped, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame, clamped, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since start-up: the sum of scaled delta times.</summary>
    public static double TimeSinceStartup { get; private set; }

    /// <summary>Real seconds since start-up, as measured by the host (not clamped, not scaled).</summary>
    public static double RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>Starts a new frame of <paramref name="rawDeltaSeconds"/> at real time <paramref name="realtime"/>.</summary>
    public static void BeginFrame(float rawDeltaSeconds, double realtime)
    {
        float dt = float.IsFinite(rawDeltaSeconds) ? Math.Clamp(rawDeltaSeconds, 0f, MAX_DELTA_TIME) : 0f;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        TimeSinceStartup += DeltaTime;
        RealtimeSinceStartup = realtime;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeScale = 1f;
        TimeSinceStartup = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
    }
}
