using System.Numerics;

namespace Lumora.Engine.Particles;

public enum EmitterShapeType
{
    /// <summary>From the centre (or inside a sphere of Radius), outward in every direction.</summary>
    Sphere,
    /// <summary>Half a sphere, the dome toward +Z of the shape.</summary>
    Hemisphere,
    /// <summary>From a disc of Radius, within Angle degrees of the shape's +Z axis.</summary>
    Cone,
    /// <summary>On a circle of Radius in the shape's XY plane, outward in that plane.</summary>
    Circle,
    /// <summary>Along a line of length 2 × Radius on the shape's X axis, toward +Y.</summary>
    Edge,
    /// <summary>On authored points (letters, pictures, flags), optionally with a colour per point.</summary>
    Points,
}
