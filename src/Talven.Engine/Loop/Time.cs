namespace Talven.Engine;

/// <summary>Frame timing. Headless runs advance every clock by the fixed frame delta, so tests are repeatable.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    static Time() => StaticResets.Register("Engine.Time", Reset);

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the last frame took, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started (at the start of this frame).</summary>
    public static float CurrentTime { get; private set; }

    public static double TimeAsDouble { get; private set; }

    public static float UnscaledTime { get; private set; }

    /// <summary>Seconds since start from the engine's real clock (the stepped clock when headless).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => EngineLoop.Clock.Now;

    /// <summary>Scaled seconds since the last single scene load.</summary>
    public static float TimeSinceLevelLoad => CurrentTime - LevelLoadTime;

    internal static float LevelLoadTime { get; set; }

    public static int FrameCount { get; private set; }

    /// <summary>Scales game time; 0 pauses scaled time, fixed steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Inside FixedUpdate this is the fixed step time; elsewhere the frame's time.</summary>
    public static float FixedTime { get; internal set; }

    public static float FixedUnscaledTime { get; internal set; }

    /// <summary>A frame never advances game time by more than this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InFixedTimeStep { get; internal set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = MathF.Max(0f, MathF.Min(unscaledDelta, MaximumDeltaTime));
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        CurrentTime += DeltaTime;
        TimeAsDouble += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = CurrentTime = UnscaledTime = 0f;
        TimeAsDouble = 0;
        LevelLoadTime = 0f;
        FrameCount = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
        FixedTime = FixedUnscaledTime = 0f;
        MaximumDeltaTime = 1f / 3f;
        InFixedTimeStep = false;
    }
}
