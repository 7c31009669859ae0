using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>
/// The menu's backdrop, drawn under the screen controls: the night sky picture and quiet ambient
/// fireworks (a rising spark, then a burst that falls and fades). Fixed arrays, nothing allocated per frame.
/// The sparks move thirty times a second, whatever the frame rate: ambient motion needs no more, and the
/// frames between two steps draw what the window shows already, so they are not drawn again.
/// </summary>
public sealed class MenuSky : Behaviour, IOverlayRenderer
{
    private const int MaxSparks = 900;
    private const int MaxRockets = 4;

    // sparks in screen fractions (x right, y down)
    private readonly Vector2[] _pos = new Vector2[MaxSparks];
    private readonly Vector2[] _vel = new Vector2[MaxSparks];
    private readonly float[] _age = new float[MaxSparks];
    private readonly float[] _life = new float[MaxSparks];
    private readonly Color[] _colour = new Color[MaxSparks];
    private int _count;

    private readonly Vector2[] _rocketPos = new Vector2[MaxRockets];
    private readonly Vector2[] _rocketTarget = new Vector2[MaxRockets];
    private readonly Color[] _rocketColour = new Color[MaxRockets];
    private readonly bool[] _rocketLive = new bool[MaxRockets];
    private float _nextLaunch = 0.3f;

    /// <summary>Seconds between two steps of the sparks.</summary>
    public const float StepSeconds = 1f / 30;
    private float _sinceStep;

    /// <summary>Draw the bursts (off for still pictures).</summary>
    public bool fireworks = true;

    private static readonly Color[] Palette =
    [
        MenuArt.Gold, MenuArt.Pink, MenuArt.Cyan, MenuArt.Violet, MenuArt.Mint, MenuArt.Ember, new(1f, 0.95f, 0.85f),
    ];

    public int Order => 50;
    public int SparkCount => _count;

    protected override void OnEnable() => RenderSystem.Add(this);
    protected override void OnDisable() => RenderSystem.Remove(this);

    protected override void Start()
    {
        // a burst already in the sky on the first frame
        if (fireworks) Explode(new Vector2(0.78f, 0.28f), MenuArt.Pink, 0.9f);
    }

    protected override void Update()
    {
        if (!fireworks || Time.DeltaTime <= 0) return;
        _sinceStep += Time.DeltaTime;
        // a long frame moves the sparks as far in one step (a burst does not jump back and forth)
        if (_sinceStep < StepSeconds * 0.999f) return;
        float dt = MathF.Min(_sinceStep, 0.25f);
        _sinceStep = 0;
        _nextLaunch -= dt;
        if (_nextLaunch <= 0)
        {
            _nextLaunch = Rng.Range(0.7f, 1.6f);
            Launch();
        }
        for (int r = 0; r < MaxRockets; r++)
        {
            if (!_rocketLive[r]) continue;
            _rocketPos[r].Y -= dt * 0.55f;
            if (_rocketPos[r].Y <= _rocketTarget[r].Y)
            {
                _rocketLive[r] = false;
                Explode(_rocketTarget[r], _rocketColour[r], 1f);
            }
        }
        float drag = MathF.Exp(-1.6f * dt);
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                Remove(i);
                continue;
            }
            _vel[i] = _vel[i] * drag + new Vector2(0, 0.05f * dt);
            _pos[i] += _vel[i] * dt;
            i++;
        }
    }

    private void Launch()
    {
        for (int r = 0; r < MaxRockets; r++)
        {
            if (_rocketLive[r]) continue;
            // keep the middle, where the buttons are, mostly clear
            float x = Rng.Value < 0.5f ? Rng.Range(0.05f, 0.3f) : Rng.Range(0.7f, 0.95f);
            _rocketTarget[r] = new Vector2(x, Rng.Range(0.12f, 0.42f));
            _rocketPos[r] = new Vector2(x + Rng.Range(-0.03f, 0.03f), 1.02f);
            _rocketColour[r] = Palette[Rng.Range(0, Palette.Length - 1)];
            _rocketLive[r] = true;
            return;
        }
    }

    /// <summary>The sparks' speeds in screen fractions a second (tests).</summary>
    public ReadOnlySpan<Vector2> Velocities => _vel.AsSpan(0, _count);

    private void Explode(Vector2 at, Color colour, float size)
    {
        int n = Rng.Range(70, 110);
        float speed = Rng.Range(0.16f, 0.24f) * size;
        float aspect = Screen.Width > 0 ? Screen.Height / (float)Screen.Width : 0.5625f;
        for (int k = 0; k < n && _count < MaxSparks; k++)
        {
            float a = k * MathF.PI * 2 / n + Rng.Range(-0.05f, 0.05f);
            float s = speed * Rng.Range(0.75f, 1f);
            int i = _count++;
            _pos[i] = at;
            // speeds are screen fractions: the sideways one scaled by the window's shape keeps the burst round
            _vel[i] = new Vector2(MathF.Cos(a) * s * aspect, MathF.Sin(a) * s);
            _age[i] = 0;
            _life[i] = Rng.Range(1.1f, 1.8f);
            _colour[i] = Rng.Value < 0.15f ? new Color(1, 1, 0.9f) : colour;
        }
    }

    private void Remove(int i)
    {
        int last = --_count;
        _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last]; _colour[i] = _colour[last];
    }

    public void RenderOverlay(IGraphics g)
    {
        float w = Screen.Width, h = Screen.Height;
        var sky = MenuArt.Sky;
        // cover the window, keeping the picture's shape
        float scale = MathF.Max(w / sky.Size.X, h / sky.Size.Y);
        float dw = sky.Size.X * scale, dh = sky.Size.Y * scale;
        g.DrawTexture(sky.Texture, sky.Uv, new RectF((w - dw) * 0.5f, h - dh, dw, dh), Color.White, BlendMode.Alpha);
        var spark = MenuArt.Spark;
        float unit = MathF.Min(w, h) / 720f;
        for (int r = 0; r < MaxRockets; r++)
        {
            if (!_rocketLive[r]) continue;
            float s = 14 * unit;
            var p = _rocketPos[r];
            g.DrawTexture(spark.Texture, spark.Uv, new RectF(p.X * w - s / 2, p.Y * h - s / 2, s, s), _rocketColour[r], BlendMode.Additive);
            g.DrawTexture(spark.Texture, spark.Uv, new RectF(p.X * w - s / 4, p.Y * h + s * 0.6f, s / 2, s * 1.6f), _rocketColour[r].WithAlpha(0.5f), BlendMode.Additive);
        }
        for (int i = 0; i < _count; i++)
        {
            float t = _age[i] / _life[i];
            float fade = (1 - t) * (1 - t);
            float s = (16 - 8 * t) * unit;
            var p = _pos[i];
            var c = _colour[i];
            g.DrawTexture(spark.Texture, spark.Uv, new RectF(p.X * w - s / 2, p.Y * h - s / 2, s, s), c.WithAlpha(fade), BlendMode.Additive);
        }
    }
}
