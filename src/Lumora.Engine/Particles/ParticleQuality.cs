namespace Lumora.Engine.Particles;

/// <summary>
/// One global scale of emitted particle counts and rates. With <see cref="Auto"/> on, the host reports
/// every frame's time and the tier steps down after a spell of long frames and back up after a longer
/// spell of short ones, so a slow machine keeps its frame rate. Frames are judged by a smoothed frame
/// time: on a real machine the odd slow frame comes at any load and says nothing about headroom.
/// When the host reports the live particle count too, and that count has varied enough to tell, the
/// tier judges by a line of frame time against particles: in a big window most of a frame is the
/// full-view passes, which no tier changes, so a frame a little over budget steps down only where
/// fewer particles would really shorten it, and a frame well under budget steps up wherever the
/// particles of the tier above would still fit.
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

    /// <summary>With the line known: frames longer than this are over budget (55 fps)...</summary>
    public static float OverBudgetSeconds { get; set; } = 1f / 55f;
    /// <summary>...and the tier above is taken when its frames are foreseen shorter than this (66 fps).</summary>
    public static float RoomSeconds { get; set; } = 1f / 66f;
    /// <summary>A step down must be foreseen to save at least this share of the frame.</summary>
    public const float WorthSaving = 0.05f;
    /// <summary>Time constant of what the line of frame time against particles remembers.</summary>
    public const float LineMemorySeconds = 30f;

    private static ParticleTier _tier = ParticleTier.Normal;
    private static float _longTime, _shortTime, _smoothed, _smoothedParticles;
    // decayed sums of frame seconds against particles, weighted by frame seconds
    private static double _w, _wn, _wt, _wnn, _wnt;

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
    public static void ReportFrameTime(float seconds) => ReportFrameTime(seconds, 0);

    /// <summary>The frame's real duration and the particles it drew.</summary>
    public static void ReportFrameTime(float seconds, int particles)
    {
        if (!Auto || seconds <= 0) return;
        // one stall (a load, a GC) is not a trend: cap what a single frame can add
        float counted = MathF.Min(seconds, 0.1f);
        float follow = MathF.Min(1f, counted / SmoothingSeconds);
        _smoothed = _smoothed <= 0 ? counted : _smoothed + (counted - _smoothed) * follow;
        _smoothedParticles += (particles - _smoothedParticles) * follow;
        Remember(counted, particles);

        bool known = TryLine(out double perParticle);
        bool over, room;
        if (known)
        {
            // what a step would change: the particles' share of the frame, scaled as the tier scales them
            double n = _smoothedParticles;
            double saved = _tier > ParticleTier.Low ? perParticle * n * (1 - ScaleOf(_tier - 1) / Scale) : 0;
            double added = _tier < AutoCeiling ? perParticle * n * (ScaleOf(_tier + 1) / Scale - 1) : double.PositiveInfinity;
            over = _smoothed > OverBudgetSeconds && saved >= WorthSaving * _smoothed;
            // in a frame over budget whatever the particles, those that cost next to nothing are taken
            // back (half the share a step down needs, so the two never chase each other); a frame held
            // to the display's rate shows no cost at all and steps up only where there is room
            room = _smoothed + added < RoomSeconds || (_smoothed > OverBudgetSeconds && added < WorthSaving / 2 * _smoothed);
        }
        else
        {
            over = _smoothed > LongFrameSeconds;
            room = _smoothed < ShortFrameSeconds;
        }
        if (over) { _longTime += counted; _shortTime = 0; }
        else if (room) { _shortTime += counted; _longTime = MathF.Max(0, _longTime - counted * 0.5f); }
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

    private static void Remember(double t, int n)
    {
        double keep = Math.Exp(-t / LineMemorySeconds);
        _w = _w * keep + t;
        _wn = _wn * keep + t * n;
        _wt = _wt * keep + t * t;
        _wnn = _wnn * keep + t * n * (double)n;
        _wnt = _wnt * keep + t * n * t;
    }

    /// <summary>The seconds a particle adds to a frame, from the frames remembered: known once they span
    /// a few seconds and counts that differ by a good share (a steady count says nothing of its cost).</summary>
    private static bool TryLine(out double perParticle)
    {
        perParticle = 0;
        if (_w < 2) return false;
        double meanN = _wn / _w, meanT = _wt / _w;
        double varN = _wnn / _w - meanN * meanN;
        if (meanN < 100 || varN <= 0 || Math.Sqrt(varN) < 0.15 * meanN) return false;
        perParticle = Math.Max(0, (_wnt / _w - meanN * meanT) / varN);
        return true;
    }

    internal static void Reset()
    {
        Auto = false;
        _tier = ParticleTier.Normal;
        _longTime = _shortTime = _smoothed = _smoothedParticles = 0;
        _w = _wn = _wt = _wnn = _wnt = 0;
        AutoCeiling = ParticleTier.High;
    }
}
