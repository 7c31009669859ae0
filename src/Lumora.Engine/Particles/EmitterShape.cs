using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Where particles are born and which way they go. Shapes point along +Z; a rotation of
/// (−90, 0, 0) turns a cone or a dome to the sky.</summary>
[DataRecord]
public sealed class EmitterShape
{
    public EmitterShapeType Type = EmitterShapeType.Sphere;
    public float Radius = 0.01f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle = 25f;
    /// <summary>Emit from the surface (sphere, hemisphere, circle) rather than the inside.</summary>
    public bool FromShell;
    /// <summary>Euler degrees (Z, then X, then Y), as transforms.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public Vector3 Position;
    /// <summary>Point set, in shape units.</summary>
    public Vector3[] Points = [];
    /// <summary>Optional colour per point; when set, a particle on point i takes PointColors[i] as its start colour.</summary>
    public Color[]? PointColors;
    /// <summary>Random offset of each particle from its point, in shape units.</summary>
    public float PointJitter;
    /// <summary>Random directions mixed into every shape's direction (0 none, 1 fully random).</summary>
    public float RandomizeDirection;
    /// <summary>Each emission (a burst, one sub-emitted group) turns the whole shape about its Z axis by a
    /// random angle of up to this many degrees either way (180: any turn), so groups are not all aligned.</summary>
    public float RandomSpin;

    /// <summary>Sets a point set; colours, when given, must match the points one to one.</summary>
    public void SetPoints(Vector3[] points, Color[]? colors = null)
    {
        if (colors is not null && colors.Length != points.Length) throw new ArgumentException("one colour per point");
        Type = EmitterShapeType.Points;
        Points = points;
        PointColors = colors;
    }
}
