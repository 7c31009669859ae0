using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// Keeps a whole burst in the window whatever its shape: when the stars would reach past an edge of the
/// view (or down into the landscape) from where the firework bursts, the burst is shrunk, every speed and
/// its gravity alike so its shape stays; a burst that would still not fit at half its size is moved in
/// from the edge as well. Sits on a firework's visual body; the reach is worked out once from the authored
/// emitters.
/// </summary>
public sealed class BurstFit : Behaviour
{
    /// <summary>Share of the view's height, from its bottom, that the landscape takes: bursts stay above it.</summary>
    public const float GroundViewport = 0.2f;
    /// <summary>Room kept between the stars and the edges, as a share of the view's half height.</summary>
    public const float Margin = 0.06f;
    public const float SmallestScale = 0.5f;
    /// <summary>Share of a star's life that must stay in view; the dim rest may sink past the edge.</summary>
    public const float CountedLife = 0.55f;

    /// <summary>How far the stars reach from the burst point, world units: up, down, sideways.</summary>
    public float reachUp, reachDown, reachSide;

    /// <summary>The last spawn's scale and shift (for tests and the sheet).</summary>
    public float lastScale = 1f;
    public Vector3 lastShift;

    private ParticleEmitter[]? _emitters;
    private MinMax[] _speed = [];
    private float[] _gravity = [];
    private Vector3[] _offset = [];
    private Vector3 _bodyLocal;

    /// <summary>Works out the reach of the body's emitters from their speeds, drag, gravity and lives.</summary>
    public void Measure()
    {
        var emitters = GameObject.GetComponentsInChildren<ParticleEmitter>(true);
        float up = 0, down = 0, side = 0, childUp = 0, childDown = 0, childSide = 0;
        foreach (var e in emitters)
        {
            var (u, d, s) = Reach(e);
            // sub-emitters start where their parents are: their reach adds to the farthest parent's
            if (e.Bursts.Length == 0 && e.RateOverTime <= 0) { childUp = MathF.Max(childUp, u); childDown = MathF.Max(childDown, d); childSide = MathF.Max(childSide, s); continue; }
            var off = e.Transform.LocalPosition;
            up = MathF.Max(up, u + off.Y);
            down = MathF.Max(down, d - off.Y);
            side = MathF.Max(side, s + MathF.Abs(off.X));
        }
        reachUp = up + childUp;
        reachDown = down + childDown;
        reachSide = side + childSide;
    }

    private static (float up, float down, float side) Reach(ParticleEmitter e)
    {
        float v = MathF.Max(MathF.Abs(e.StartSpeed.Min), MathF.Abs(e.StartSpeed.Max));
        float life = e.StartLifetime.Largest;
        float k = MathF.Max(1e-3f, e.Drag);
        float g = ParticleEmitter.DefaultGravity.Length() * e.GravityModifier;
        float fu = 1, fd = 1, fs = 1;
        var sh = e.Shape;
        if (sh.Type == EmitterShapeType.Points && sh.Points.Length > 0)
        {
            fu = fd = fs = 0;
            foreach (var p in sh.Points)
            {
                var q = p * sh.Scale;
                fu = MathF.Max(fu, q.Y);
                fd = MathF.Max(fd, -q.Y);
                fs = MathF.Max(fs, MathF.Abs(q.X));
            }
            float r = sh.RandomizeDirection;
            fu += r; fd += r; fs += r;
        }
        float up = 0, down = 0, side = 0;
        const int steps = 48;
        // the end of a star's life is too dim to count: burnt-out tails may sink past the edge
        for (int i = 1; i <= steps; i++)
        {
            float t = CountedLife * life * i / steps;
            float f = (1 - MathF.Exp(-k * t)) / k;
            float sag = g / k * (t - f);
            up = MathF.Max(up, v * fu * f - sag);
            down = MathF.Max(down, v * fd * f + sag);
            side = MathF.Max(side, v * fs * f);
        }
        return (up, down, side);
    }

    private void OnSpawn()
    {
        if (_emitters is null) Capture();
        var cam = Camera.Main;
        if (cam is null || _emitters is null) return;
        Transform.LocalPosition = _bodyLocal;
        var (scale, shift) = Fit(cam, Transform.Position, reachUp, reachDown, reachSide);
        lastScale = scale;
        lastShift = shift;
        Transform.Position += shift;
        for (int i = 0; i < _emitters.Length; i++)
        {
            var e = _emitters[i];
            e.StartSpeed = new MinMax(_speed[i].Min * scale, _speed[i].Max * scale);
            e.GravityModifier = _gravity[i] * scale;
            if (e.Transform != Transform) e.Transform.LocalPosition = _offset[i] * scale;
        }
    }

    /// <summary>The scale and the shift that keep a burst of the reach, bursting at the point, inside the
    /// camera's view above the landscape.</summary>
    public static (float scale, Vector3 shift) Fit(Camera cam, Vector3 at, float up, float down, float side)
    {
        var ct = cam.Transform;
        var rel = at - ct.Position;
        float depth = Vector3.Dot(rel, ct.Forward);
        if (depth <= cam.NearClipPlane || up + down + side <= 0) return (1f, Vector3.Zero);
        float halfH = depth * MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float halfW = halfH * cam.Aspect;
        float x = Vector3.Dot(rel, ct.Right), y = Vector3.Dot(rel, ct.Up);
        float m = Margin * halfH;
        float top = halfH - m, bottom = -halfH + 2 * halfH * GroundViewport + m, edge = halfW - m;
        float roomUp = top - y, roomDown = y - bottom, roomLeft = x + edge, roomRight = edge - x;
        // stars thrown toward the camera look farther out: the nearest at depth − their throw (the
        // sideways reach; sinking does not bring them nearer)
        float grow = depth / MathF.Max(0.25f * depth, depth - side);
        up *= grow; down *= grow; side *= grow;
        float scale = 1f;
        scale = MathF.Min(scale, Room(roomUp, up));
        scale = MathF.Min(scale, Room(roomDown, down));
        scale = MathF.Min(scale, Room(MathF.Min(roomLeft, roomRight), side));
        // a burst bigger than the whole view shrinks as far as it must
        float whole = MathF.Min((top - bottom) / MathF.Max(1e-3f, up + down), edge / MathF.Max(1e-3f, side));
        scale = MathF.Max(scale, MathF.Min(SmallestScale, whole));
        float u = up * scale, d = down * scale, s = side * scale;
        float dy = 0, dx = 0;
        if (u > roomUp) dy = roomUp - u;
        else if (d > roomDown) dy = d - roomDown;
        if (s > roomRight) dx = roomRight - s;
        else if (s > roomLeft) dx = s - roomLeft;
        return (scale, ct.Up * dy + ct.Right * dx);
    }

    private static float Room(float room, float reach) => reach <= 1e-4f ? 1f : MathF.Max(0f, room / reach);

    private void Capture()
    {
        _emitters = GameObject.GetComponentsInChildren<ParticleEmitter>(true);
        _speed = new MinMax[_emitters.Length];
        _gravity = new float[_emitters.Length];
        _offset = new Vector3[_emitters.Length];
        for (int i = 0; i < _emitters.Length; i++)
        {
            _speed[i] = _emitters[i].StartSpeed;
            _gravity[i] = _emitters[i].GravityModifier;
            _offset[i] = _emitters[i].Transform.LocalPosition;
        }
        _bodyLocal = Transform.LocalPosition;
    }
}
