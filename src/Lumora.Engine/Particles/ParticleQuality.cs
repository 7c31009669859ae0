namespace Lumora.Engine.Particles;

/// <summary>
/// One global scale of emitted particle counts and rates. With <see cref="Auto"/> on, the host reports
/// every frame's time and the tier steps down after a spell of long frames and back up after a longer
/// spell of short ones, so a slow machine keeps its frame rate. Frames are judged by a smoothed frame
/// time: on a real machine the odd slow frame comes at any load and says nothing about headroom.
/// </summary>
public static class ParticleQuality
{
    public const float LowScale = 0.35f, NormalScale = 1f, HighScale = 1.5f;

    /// <summary>Frames longer than this count as long (a little over a 60 Hz frame).</summary>
    public static float LongFrameSeconds { get; set; } = 1f / 50f;
    /// <summary>Frames shorter than this count as short: room to spare.</summary>
    public static float ShortFrameSeconds { get; set; } = 1f / 80f;
    /// <summary>Seconds of mostly long frames before stepping down.</summary>
    public static float StepDownAfter { get; set; } = 1f;
    /// <summary>Seconds of short frames before stepping up; longer, so the tier does not flap.</summary>
    public static float StepUpAfter { get; set; } = 4f;
    /// <summary>Time constant of the smoothed frame time.</summary>
    public static float SmoothingSeconds { get; set; } = 0.25f;

    private static ParticleTier _tier = ParticleTier.Normal;
    private static float _longTime, _shortTime, _smoothed;

    public static ParticleTier Tier
    {
        get => _tier;
        set { _tier = value; _longTime = _shortTime = 0; }
    }

    /// <summary>Step the tier from reported frame times (between Low and the highest tier allowed).</summary>
    public static bool Auto { get; set; }

    /// <summary>The highest tier the automatic mode steps up to.</summary>
    public static ParticleTier AutoCeiling { get; set; } = ParticleTier.High;

    public static float Scale => ScaleOf(_tier);

    public static float ScaleOf(ParticleTier tier) => tier switch
    {
        ParticleTier.Low => LowScale,
        ParticleTier.High => HighScale,
        _ => NormalScale,
    };

    /// <summary>Sets the tier from "low", "normal", "high" or "auto" (auto starts at normal).</summary>
    public static bool TrySet(string name)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "low": Auto = false; Tier = ParticleTier.Low; return true;
            case "normal": Auto = false; Tier = ParticleTier.Normal; return true;
            case "high": Auto = false; Tier = ParticleTier.High; return true;
            case "auto": Auto = true; Tier = ParticleTier.Normal; return true;
            default: return false;
        }
    }

    /// <summary>The host calls this once a frame with the frame's real duration.</summary>
    public static void ReportFrameTime(float seconds)
    {
        if (!Auto || seconds <= 0) return;
        // one stall (a load, a GC) is not a trend: cap what a single frame can add
        float counted = MathF.Min(seconds, 0.1f);
        _smoothed = _smoothed <= 0 ? counted : _smoothed + (counted - _smoothed) * MathF.Min(1f, counted / SmoothingSeconds);
        if (_smoothed > LongFrameSeconds) { _longTime += counted; _shortTime = 0; }
        else if (_smoothed < ShortFrameSeconds) { _shortTime += counted; _longTime = MathF.Max(0, _longTime - counted * 0.5f); }
        else
        {
            // little room to spare: the way up slows without starting again
            _shortTime = MathF.Max(0, _shortTime - counted);
            _longTime = MathF.Max(0, _longTime - counted * 0.5f);
        }

        if (_longTime >= StepDownAfter && _tier > ParticleTier.Low)
        {
            _tier--;
            _longTime = _shortTime = 0;
        }
        else if (_shortTime >= StepUpAfter && _tier < AutoCeiling)
        {
            _tier++;
            _longTime = _shortTime = 0;
        }
    }

    internal static void Reset()
    {
        Auto = false;
        _tier = ParticleTier.Normal;
        _longTime = _shortTime = _smoothed = 0;
        AutoCeiling = ParticleTier.High;
    }
}
