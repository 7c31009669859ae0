namespace Lumora.Engine.Particles;

/// <summary>
/// Long exposure: the tone pass keeps the light of past frames in a buffer of its own, fading it by the
/// frame's time against the camera's exposure time, and shows it under each new frame's light, so stars
/// draw their paths as glowing trails as on a photograph left open.
/// </summary>
public sealed partial class ParticleRenderer
{
    /// <summary>Share of a frame's light that stays behind in the exposure (the rest is that frame's alone):
    /// a moving star's path is drawn at about this against its head.</summary>
    private const float ExposureGain = 0.35f;
    /// <summary>Most light a pixel of the exposure holds: a light that stands still burns in to just hot.</summary>
    private const float ExposureCap = 1.6f;
    /// <summary>Exposure light below this is dropped (under a quarter step of eight bits).</summary>
    private const float ExposureFloor = 1f / 1024f;

    /// <summary>This splat's fading of the past light (0: no exposure).</summary>
    private float _exposureKeep;

    private void PrepareExposure(Camera camera, View view)
    {
        float seconds = camera.ParticleExposure;
        if (!(seconds > 0) || !float.IsFinite(seconds))
        {
            _exposureKeep = 0;
            if (view.Exposure.Length > 0)
            {
                // switched off: the past light goes at once
                view.Exposure = [];
                Array.Clear(view.ExposureLit);
            }
            return;
        }
        int len = view.Width * view.Height * 4;
        if (view.Exposure.Length != len)
        {
            view.Exposure = new float[len];
            Array.Clear(view.ExposureLit);
        }
        float dt = Math.Clamp(Time.FrameDeltaTime, 0f, 0.25f);
        _exposureKeep = MathF.Max(1e-6f, MathF.Exp(-dt / seconds));
    }
}
