using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// Keeps a whole burst in the window whatever its shape: when the stars would reach past an edge of the
/// view (or down into the landscape or the water) from where the firework bursts, the burst is moved in a little and, if
/// that is not enough, shrunk, every speed and its gravity alike so its shape stays; a burst that would
/// still not fit at half its size is moved in from the edge as far as it must. Sits on a firework's visual
/// body; the reach is worked out once from the authored emitters.
/// </summary>
public sealed class BurstFit : Behaviour
{
    /// <summary>Share of the view's height, from its bottom, that the landscape takes: bursts stay above it.</summary>
    public const float GroundViewport = 0.2f;
    /// <summary>Room kept between the stars and the edges, as a share of the view's half height.</summary>
    public const float Margin = 0.06f;
    public const float SmallestScale = 0.5f;
    /// <summary>How far a burst may be moved in from where it was meant before it is shrunk, as a share of
    /// the view's height.</summary>
    public const float MaxLift = 0.12f;
    /// <summary>Share of a star's life that must stay in view; the dim rest may sink past the edge.</summary>
    public const float CountedLife = 0.55f;

    /// <summary>How far the stars reach from the burst point, world units: up, down, sideways.</summary>
    public float reachUp, reachDown, reachSide;
    /// <summary>The same stars seen as a ball: none is farther than <see cref="ballRadius"/> from a centre
    /// that sinks from the burst point by at most <see cref="ballSag"/>. Near the camera a round burst
    /// looks much smaller than its box of reaches would say.</summary>
    public float ballRadius, ballSag;

    /// <summary>A ground effect (fountain, mine): it stands where it was put and is only shrunk, or moved
    /// sideways, to keep its top and sides in the view.</summary>
    public bool ground;

    /// <summary>The last spawn's scale and shift (for tests and the sheet).</summary>
    public float lastScale = 1f;
    public Vector3 lastShift;

    private ParticleEmitter[]? _emitters;
    private MinMax[] _speed = [];
    private float[] _gravity = [];
    private Vector3[] _offset = [];
    private float[] _radius = [];
    private Vector3 _bodyLocal;

    /// <summary>Works out the reach of the body's emitters from their speeds, drag, gravity and lives.</summary>
    public void Measure()
    {
        var emitters = GameObject.GetComponentsInChildren<ParticleEmitter>(true);
        float up = 0, down = 0, side = 0, childUp = 0, childDown = 0, childSide = 0;
        float radius = 0, sag = 0, childReach = 0;
        foreach (var e in emitters)
        {
            var (u, d, s, r, g) = Reach(e);
            // sub-emitters start where their parents are: their reach adds to the farthest parent's
            if (e.Bursts.Length == 0 && e.RateOverTime <= 0)
            {
                childUp = MathF.Max(childUp, u); childDown = MathF.Max(childDown, d); childSide = MathF.Max(childSide, s);
                childReach = MathF.Max(childReach, MathF.Max(u, MathF.Max(d, s)));
                continue;
            }
            var off = e.Transform.LocalPosition;
            up = MathF.Max(up, u + off.Y);
            down = MathF.Max(down, d - off.Y);
            side = MathF.Max(side, s + MathF.Abs(off.X));
            radius = MathF.Max(radius, r + off.Length());
            sag = MathF.Max(sag, g);
        }
        reachUp = up + childUp;
        reachDown = down + childDown;
        reachSide = side + childSide;
        ballRadius = radius + childReach;
        ballSag = sag;
    }

    private static (float up, float down, float side, float radius, float sag) Reach(ParticleEmitter e)
    {
        float v = MathF.Max(MathF.Abs(e.StartSpeed.Min), MathF.Abs(e.StartSpeed.Max));
        // a star that sheds or breaks gives birth to bright children to the end of its own life
        float life = e.StartLifetime.Largest * (e.SubEmitters.Length > 0 ? 1f / CountedLife : 1f);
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
        else if (sh.Type == EmitterShapeType.Cone && sh.Angle < 90f)
        {
            // a cone throws only within its angle of its axis (a horsetail straight up)
            var axis = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(sh.Rotation));
            float half = sh.Angle * MathX.Deg2Rad, r = sh.RandomizeDirection;
            float Most(Vector3 d)
            {
                float c = MathF.Cos(MathF.Max(0f, MathF.Acos(Math.Clamp(Vector3.Dot(axis, d), -1f, 1f)) - half));
                // mixed with random directions the heading can swing further
                return r <= 0 ? c : r >= 0.5f ? 1f : MathF.Min(1f, ((1 - r) * MathF.Max(0f, c) + r) / (1 - 2 * r));
            }
            fu = MathF.Max(0f, Most(Vector3.UnitY));
            fd = MathF.Max(0f, Most(-Vector3.UnitY));
            // the sideways reach stands for the depth too
            fs = MathF.Max(0f, MathF.Max(MathF.Max(Most(Vector3.UnitX), Most(-Vector3.UnitX)), MathF.Max(Most(Vector3.UnitZ), Most(-Vector3.UnitZ))));
        }
        float up = 0, down = 0, side = 0, radius = 0, sunk = 0;
        // every star is within this share of the speed's throw of the centre, whichever way it flies
        float fr = MathF.Max(fu, MathF.Max(fd, fs));
        if (sh.Type != EmitterShapeType.Points) fr += sh.Radius / MathF.Max(1e-3f, v);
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
            radius = MathF.Max(radius, v * fr * f);
            sunk = MathF.Max(sunk, sag);
        }
        return (up, down, side, radius, sunk);
    }

    private void OnSpawn()
    {
        if (_emitters is null) Capture();
        var cam = Camera.Main;
        if (cam is null || _emitters is null) return;
        // a ground effect was stood on the ground by its own behaviour just before
        if (!ground) Transform.LocalPosition = _bodyLocal;
        var (scale, shift) = ground
            ? FitGround(cam, Transform.Position, reachUp, reachSide)
            : Fit(cam, Transform.Position, reachUp, reachDown, reachSide, ballRadius, ballSag);
        lastScale = scale;
        lastShift = shift;
        Transform.Position += shift;
        for (int i = 0; i < _emitters.Length; i++)
        {
            var e = _emitters[i];
            e.StartSpeed = new MinMax(_speed[i].Min * scale, _speed[i].Max * scale);
            e.GravityModifier = _gravity[i] * scale;
            e.Shape.Radius = _radius[i] * scale;
            if (e.Transform != Transform) e.Transform.LocalPosition = _offset[i] * scale;
        }
    }

    /// <summary>The scale and the shift that keep a burst of the reach, bursting at the point, inside the
    /// camera's view above the landscape. The stars lie in the box of the reaches (as deep as it is wide)
    /// and in the ball sinking by its sag; each edge of the view is kept from whichever of the two reaches
    /// it less, seen in perspective. A zero ball radius leaves the box alone.</summary>
    public static (float scale, Vector3 shift) Fit(Camera cam, Vector3 at, float up, float down, float side, float ball = 0f, float sag = 0f)
    {
        var ct = cam.Transform;
        var rel = at - ct.Position;
        float depth = Vector3.Dot(rel, ct.Forward);
        if (depth <= cam.NearClipPlane || up + down + side <= 0) return (1f, Vector3.Zero);
        float tanH = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float halfH = depth * tanH, halfW = halfH * cam.Aspect;
        float x = Vector3.Dot(rel, ct.Right), y = Vector3.Dot(rel, ct.Up);
        float m = Margin * halfH;
        // the view's edges as slopes from the eye (screen positions at any depth)
        // over still water the stars stay above the far shore's water line, below which they are hidden
        float floor = MathF.Max(GroundViewport, cam.ParticleReflection > 0 ? cam.ParticleWaterLine : 0f);
        float top = (halfH - m) / depth, bottom = (-halfH + 2 * halfH * floor + m) / depth, edge = (halfW - m) / depth;
        var fit = new Extent(depth, up, down, side, ball, sag);
        // a burst near an edge is first moved in a little, as far as a player would not mind
        float lift = MaxLift * 2f * halfH;
        float scale = 1f;
        if (!Fits(fit, 1f, x, y, top, bottom, edge, depth, lift))
        {
            // the largest scale that fits near where the burst is
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 24; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (Fits(fit, mid, x, y, top, bottom, edge, depth, lift)) lo = mid; else hi = mid;
            }
            scale = lo;
        }
        // a burst bigger than the whole view shrinks as far as it must; one that fits nowhere at half its
        // size is moved in from the edge
        if (scale < SmallestScale)
        {
            // as large as fits anywhere in the view, up to half size
            float lo = 0f, hi = SmallestScale, mid = (top + bottom) * 0.5f * depth;
            for (int i = 0; i < 24; i++)
            {
                float k = 0.5f * (lo + hi);
                var (l, r, b, t) = fit.Slopes(k, 0f, mid);
                if (t - b <= top - bottom && r - l <= 2f * edge) lo = k; else hi = k;
            }
            scale = MathF.Max(scale, lo);
        }
        var (sx, sy) = Shift(fit, scale, x, y, top, bottom, edge, depth);
        return (scale, ct.Up * sy + ct.Right * sx);
    }

    /// <summary>The scale and the sideways shift that keep an effect standing at the point (reaching so far up
    /// and to each side) inside the camera's view: its top below the top edge, its sides inside the side
    /// edges. It is never lifted or sunk, so it keeps standing on the ground.</summary>
    public static (float scale, Vector3 shift) FitGround(Camera cam, Vector3 at, float up, float side)
    {
        var ct = cam.Transform;
        var rel = at - ct.Position;
        float depth = Vector3.Dot(rel, ct.Forward);
        if (depth <= cam.NearClipPlane || up + side <= 0) return (1f, Vector3.Zero);
        float tanH = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float halfH = depth * tanH, halfW = halfH * cam.Aspect;
        float x = Vector3.Dot(rel, ct.Right), y = Vector3.Dot(rel, ct.Up);
        float m = Margin * halfH;
        float top = (halfH - m) / depth, edge = (halfW - m) / depth;
        var fit = new Extent(depth, up, 0f, side, 0f, 0f);
        float lift = MaxLift * 2f * halfH;
        bool Fits(float k, out float dx)
        {
            dx = 0;
            for (int pass = 0; pass < 4; pass++)
            {
                var (l, r, _, _) = fit.Slopes(k, x + dx, y);
                float d = r > edge ? (edge - r) * depth : l < -edge ? (-edge - l) * depth : 0f;
                if (d == 0) break;
                dx += d;
            }
            var (l2, r2, _, t2) = fit.Slopes(k, x + dx, y);
            return MathF.Abs(dx) <= lift && t2 <= top * 1.001f && r2 <= edge * 1.001f && l2 >= -edge * 1.001f;
        }
        float scale = 1f;
        if (!Fits(1f, out float sx))
        {
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 24; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (Fits(mid, out _)) lo = mid; else hi = mid;
            }
            scale = lo;
            Fits(scale, out sx);
        }
        return (scale, ct.Right * sx);
    }

    /// <summary>Whether the burst at the scale fits the view when moved at most so far.</summary>
    private static bool Fits(in Extent fit, float k, float x, float y, float top, float bottom, float edge, float depth, float lift)
    {
        var (dx, dy) = Shift(fit, k, x, y, top, bottom, edge, depth);
        return MathF.Abs(dx) <= lift && MathF.Abs(dy) <= lift && fit.Inside(k, x + dx, y + dy, top * 1.001f, bottom * 1.001f, edge * 1.001f);
    }

    /// <summary>The smallest move that brings the burst's edges inside the view's (a few passes: the view
    /// in perspective changes as the burst moves).</summary>
    private static (float dx, float dy) Shift(in Extent fit, float k, float x, float y, float top, float bottom, float edge, float depth)
    {
        float dx = 0, dy = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            var (l, r, b, t) = fit.Slopes(k, x + dx, y + dy);
            float ddy = 0, ddx = 0;
            if (t > top) ddy = (top - t) * depth;
            else if (b < bottom) ddy = (bottom - b) * depth;
            if (r > edge) ddx = (edge - r) * depth;
            else if (l < -edge) ddx = (-edge - l) * depth;
            if (ddx == 0 && ddy == 0) break;
            dx += ddx;
            dy += ddy;
        }
        return (dx, dy);
    }

    /// <summary>Where a burst's stars show from the eye: the slopes of its left, right, bottom and top edges.</summary>
    private readonly struct Extent(float depth, float up, float down, float side, float ball, float sag)
    {
        public bool Inside(float k, float x, float y, float top, float bottom, float edge)
        {
            var (l, r, b, t) = Slopes(k, x, y);
            return t <= top && b >= bottom && r <= edge && l >= -edge;
        }

        public (float left, float right, float bottom, float top) Slopes(float k, float x, float y)
        {
            // the box, its near face nearest the eye on the side it leans to
            float s = side * k, near = MathF.Max(0.25f * depth, depth - s), far = depth + s;
            float boxTop = Highest(y + up * k, near, far), boxBottom = Lowest(y - down * k, near, far);
            float boxRight = Highest(x + s, near, far), boxLeft = Lowest(x - s, near, far);
            if (ball <= 0) return (boxLeft, boxRight, boxBottom, boxTop);
            // the ball: its highest point from where it starts, its lowest from where it has sunk to
            float r = MathF.Min(ball * k, 0.75f * depth);
            var (_, ballTop) = Tangents(y, r);
            var (ballBottom, _) = Tangents(y - sag * k, r);
            var (ballLeft, ballRight) = Tangents(x, r);
            return (MathF.Max(boxLeft, ballLeft), MathF.Min(boxRight, ballRight), MathF.Max(boxBottom, ballBottom), MathF.Min(boxTop, ballTop));
        }

        /// <summary>The greatest and the least slope from the eye of a point offset so far when its depth
        /// may be anywhere from near to far.</summary>
        private static float Highest(float offset, float near, float far) => offset / (offset >= 0 ? near : far);
        private static float Lowest(float offset, float near, float far) => offset / (offset >= 0 ? far : near);

        /// <summary>The slopes of the two planes through the eye that touch a ball of radius r whose centre is
        /// offset sideways by c at the depth.</summary>
        private (float lo, float hi) Tangents(float c, float r)
        {
            float d2 = depth * depth, r2 = r * r;
            float root = r * MathF.Sqrt(MathF.Max(0f, d2 + c * c - r2));
            return ((c * depth - root) / (d2 - r2), (c * depth + root) / (d2 - r2));
        }
    }

    private void Capture()
    {
        _emitters = GameObject.GetComponentsInChildren<ParticleEmitter>(true);
        _speed = new MinMax[_emitters.Length];
        _gravity = new float[_emitters.Length];
        _offset = new Vector3[_emitters.Length];
        _radius = new float[_emitters.Length];
        for (int i = 0; i < _emitters.Length; i++)
        {
            _speed[i] = _emitters[i].StartSpeed;
            _gravity[i] = _emitters[i].GravityModifier;
            _offset[i] = _emitters[i].Transform.LocalPosition;
            _radius[i] = _emitters[i].Shape.Radius;
        }
        _bodyLocal = Transform.LocalPosition;
    }
}
