using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>
/// The waterfront landscape's water: keeps the camera's reflection of the show mirrored about the far
/// shore's water line, as for a show fired from that shore, wherever the rig looks; part of the night
/// scenery, so a camera or gallery picture, which hides it, takes the reflection away too.
/// </summary>
public sealed class Waterfront : Behaviour
{
    public Camera? camera;
    /// <summary>A point of the far shore's water line (the world's x is ignored: the line runs across).</summary>
    public Vector3 shore;
    /// <summary>Light of the reflection against the show's own.</summary>
    public float strength = 0.55f;
    /// <summary>The water's colour in the reflection (deep water takes the red out first).</summary>
    public Color tint = new(0.75f, 0.85f, 1f);

    protected override void LateUpdate()
    {
        var cam = camera;
        if (cam is null) return;
        var v = cam.WorldToViewportPoint(new Vector3(cam.Transform.Position.X, shore.Y, shore.Z));
        cam.ParticleWaterLine = v.Y;
        cam.ParticleWaterTint = tint;
        cam.ParticleReflection = v.Z > 0 ? strength : 0f;
    }

    protected override void OnDisable()
    {
        if (camera is not null) camera.ParticleReflection = 0f;
    }
}
