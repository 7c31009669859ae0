namespace Lumora.Engine;

/// <summary>Frame and game clocks. Physics steps are fixed and accumulated from scaled frame time.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame; during a physics step, the step length.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public static float FrameDeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => (float)GameTimeD;
    public static double GameTimeD { get; internal set; }
    /// <summary>Real seconds since start (unscaled).</summary>
    public static float RealTime => (float)RealTimeD;
    public static double RealTimeD { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Game time at the current physics step.</summary>
    public static double FixedTimeD { get; internal set; }
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>Physics steps run since start.</summary>
    public static long FixedStepCount { get; internal set; }

    internal static void Reset()
    {
        FrameDeltaTime = UnscaledDeltaTime = 0;
        GameTimeD = RealTimeD = FixedTimeD = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TimeScale = 1f;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
    }
}
