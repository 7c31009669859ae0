using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The night sky of the display scene: a gradient from a deep zenith to a hazy horizon, and a dark
/// ground, both lit for a moment in the colours of every burst (the particles' flash light).
/// </summary>
public sealed class SkyLight : Behaviour
{
    public Camera? camera;
    public MeshRenderer[] skyBands = [];
    /// <summary>Each band's own colour, zenith first.</summary>
    public Color[] bandColours = [];
    /// <summary>How much of the burst light each band takes (the haze near the horizon takes more).</summary>
    public float[] bandLight = [];
    public MeshRenderer? ground;
    public Color groundColour = new(0.02f, 0.025f, 0.03f);
    public float groundLight = 0.07f;
    public Color backgroundColour = new(0.005f, 0.007f, 0.02f);

    protected override void LateUpdate()
    {
        var flash = SkyFlash.Light;
        // many bursts at once saturate softly rather than turning the sky white
        float sum = flash.r + flash.g + flash.b;
        float k = sum > 1.2f ? 1.2f / sum : 1f;
        var light = new Color(flash.r * k, flash.g * k, flash.b * k, 1f);
        for (int i = 0; i < skyBands.Length; i++)
        {
            var b = skyBands[i];
            if (b is null) continue;
            float s = i < bandLight.Length ? bandLight[i] : 0.1f;
            var c = i < bandColours.Length ? bandColours[i] : Color.Black;
            b.Emission = new Color(c.r + light.r * s, c.g + light.g * s, c.b + light.b * s, 1f);
        }
        if (ground is not null)
            ground.Emission = new Color(groundColour.r + light.r * groundLight, groundColour.g + light.g * groundLight, groundColour.b + light.b * groundLight, 1f);
        if (camera is not null)
            camera.BackgroundColor = new Color(backgroundColour.r + light.r * 0.05f, backgroundColour.g + light.g * 0.05f, backgroundColour.b + light.b * 0.05f, 1f);
    }
}
