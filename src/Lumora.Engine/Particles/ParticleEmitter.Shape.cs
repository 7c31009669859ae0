/*
 * Draws one particle's birth position, velocity and optional colour from the emitter's Shape.
 * SampleShape picks a point and a unit direction by shape type, mixes in randomness, then turns
 * both by shapeRot. Point sets return early because their velocity grows with the offset from the
 * shape's centre. _pointCursor carries the place in the point list from one call to the next.
 */
using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Shape sampling: where in the emitter's shape a particle is born and which way it heads.</summary>
public sealed partial class ParticleEmitter
{
    /// <summary>A point and a velocity in the emitter's local frame (shape turned, scaled and moved).</summary>
    private void SampleShape(Quaternion shapeRot, out Vector3 pos, out Vector3 vel, out Color? pointColor)
    {
        var sh = Shape;
        pointColor = null;
        float speed = Draw(StartSpeed);
        Vector3 p, dir;
        switch (sh.Type)
        {
            case EmitterShapeType.Hemisphere:
            case EmitterShapeType.Sphere:
            {
                dir = RandomUnit();
                if (sh.Type == EmitterShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                // The cube root spreads births evenly through the volume: a draw of 0.125 lands at
                // half the radius, which encloses an eighth of the sphere.
                float r = sh.FromShell ? sh.Radius : sh.Radius * MathF.Cbrt(NextFloat());
                p = dir * r;
                break;
            }
            case EmitterShapeType.Cone:
            {
                float a = NextFloat() * MathF.Tau;
                // Square root for even density over the disc: a draw of 0.25 lands at half the
                // radius.
                float rr = sh.FromShell ? sh.Radius : sh.Radius * MathF.Sqrt(NextFloat());
                p = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
                float cosMax = MathF.Cos(Math.Clamp(sh.Angle, 0, 180) * MathX.Deg2Rad);
                // Drawing the cosine evenly, not the angle, keeps directions from crowding the
                // axis. At 60 degrees cz runs from 1 down to 0.5.
                float cz = 1 - NextFloat() * (1 - cosMax);
                float sz = MathF.Sqrt(MathF.Max(0, 1 - cz * cz));
                float phi = NextFloat() * MathF.Tau;
                dir = new Vector3(sz * MathF.Cos(phi), sz * MathF.Sin(phi), cz);
                break;
            }
            case EmitterShapeType.Circle:
            {
                float a = NextFloat() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                p = dir * (sh.FromShell ? sh.Radius : sh.Radius * MathF.Sqrt(NextFloat()));
                break;
            }
            case EmitterShapeType.Edge:
                p = new Vector3((NextFloat() * 2 - 1) * sh.Radius, 0, 0);
                dir = Vector3.UnitY;
                break;
            case EmitterShapeType.Points:
            {
                var pts = sh.Points;
                if (pts.Length == 0) { p = Vector3.Zero; dir = RandomUnit(); break; }
                // Births take the points in turn; the modulo keeps the index valid when the cursor
                // is left over from a longer set.
                int idx = _pointCursor++ % pts.Length;
                if (_pointCursor >= pts.Length) _pointCursor = 0;
                p = pts[idx];
                if (sh.PointJitter > 0) p += RandomUnit() * (sh.PointJitter * MathF.Cbrt(NextFloat()));
                var cols = sh.PointColors;
                if (cols is not null && idx < cols.Length) pointColor = cols[idx];
                // the picture grows keeping its shape: velocity in proportion to the offset
                var sp = p * sh.Scale;
                pos = Vector3.Transform(sp, shapeRot) + sh.Position;
                // Position is left out, so moving the shape adds no speed. At speed 2, a point 3
                // units out leaves at 6.
                vel = Vector3.Transform(sp, shapeRot) * speed;
                if (sh.RandomizeDirection > 0) vel += RandomUnit() * (sh.RandomizeDirection * speed);
                return;
            }
            default:
                p = Vector3.Zero; dir = Vector3.UnitZ; break;
        }
        if (sh.RandomizeDirection > 0)
        {
            var d = Vector3.Lerp(dir, RandomUnit(), Math.Clamp(sh.RandomizeDirection, 0, 1));
            float l = d.Length();
            // Opposite directions can cancel to nearly zero; the shape's own direction then
            // stands, avoiding a division by zero.
            dir = l > 1e-5f ? d / l : dir;
        }
        pos = Vector3.Transform(p * sh.Scale, shapeRot) + sh.Position;
        // Scale is not applied here, so a stretched shape keeps the drawn speed.
        vel = Vector3.Transform(dir, shapeRot) * speed;
    }

    private Vector3 RandomUnit()
    {
        // Even heights give even area on a sphere, so no pole is favoured; z = 0.6 leaves r = 0.8.
        float z = NextFloat() * 2 - 1;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
