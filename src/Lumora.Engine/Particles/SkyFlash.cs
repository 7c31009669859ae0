namespace Lumora.Engine.Particles;

/// <summary>
/// The light the particles' bursts shed on the sky: each burst with a flash strength adds its light, and
/// the sum fades with a time constant. The app tints its sky and ground with it.
/// </summary>
public static class SkyFlash
{
    private static Color _flash;
    private static double _flashTime;

    /// <summary>The summed colour of every star drawn in the last splat (about 1 a bright star): the
    /// glow the live show sheds on the sky and the land.</summary>
    public static Color StarLight { get; internal set; }

    /// <summary>A burst flashed at this point of the world, with the light it added (as given to
    /// <see cref="Add(Color, System.Numerics.Vector3)"/>): for what follows bursts, such as their smoke.</summary>
    public static event Action<System.Numerics.Vector3, Color>? Flashed;

    static SkyFlash() => World.Resetting += static () =>
    {
        Flashed = null;
        StarLight = Color.Clear;
        _flash = Color.Clear;
        _flashTime = 0;
    };

    /// <summary>Light of recent bursts fading over this many seconds (time constant).</summary>
    public static float DecaySeconds { get; set; } = 0.35f;

    /// <summary>The light this moment (sum of colours × strengths, fading). Channels can exceed 1 when
    /// many bursts coincide.</summary>
    public static Color Light
    {
        get { ParticleEmitter.CompleteStep(); Decay(); return _flash; }
    }

    /// <summary>Adds a flash of light (a burst, a bang) to <see cref="Light"/>.</summary>
    public static void Add(Color light)
    {
        // after the running step's flashes, which come first
        ParticleEmitter.CompleteStep();
        Decay();
        _flash = new Color(_flash.r + light.r * light.a, _flash.g + light.g * light.a, _flash.b + light.b * light.a, 1f);
    }

    /// <summary>Adds a flash at a point of the world: its light, and <see cref="Flashed"/> for those who follow bursts.</summary>
    public static void Add(Color light, System.Numerics.Vector3 at)
    {
        Add(light);
        Flashed?.Invoke(at, light);
    }

    private static void Decay()
    {
        double now = Time.GameTimeD;
        double dt = now - _flashTime;
        _flashTime = now;
        if (dt <= 0) return;
        float k = MathF.Exp(-(float)dt / MathF.Max(1e-3f, DecaySeconds));
        _flash = new Color(_flash.r * k, _flash.g * k, _flash.b * k, 1f);
        if (_flash.r + _flash.g + _flash.b < 1e-4f) _flash = Color.Clear;
    }
}
