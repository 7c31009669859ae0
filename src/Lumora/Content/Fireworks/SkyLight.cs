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

    /// <summary>The land's silhouette (hills), lit a little by the show.</summary>
    public MeshRenderer[] land = [];
    public Color landColour = new(0.012f, 0.014f, 0.022f);
    public float landLight = 0.05f;
    /// <summary>Stars of the night sky, each with its own brightness; the show's glow drowns them a little.</summary>
    public MeshRenderer[] stars = [];
    public float[] starBrightness = [];
    /// <summary>How much the glow of the live stars lights the sky, against a burst's flash.</summary>
    public float showGlow = 0.45f;
    /// <summary>Live star light at which the glow is half its full strength.</summary>
    public float showGlowHalf = 400f;
    private Color _glow;

    protected override void LateUpdate()
    {
        var flash = SkyFlash.Light;
        // the live stars' light, eased over a few frames, tints the sky in their mean colour
        var live = SkyFlash.StarLight;
        float total = live.r + live.g + live.b;
        var target = total > 1e-3f ? live * (showGlow * 3f / (total + showGlowHalf)) : Color.Clear;
        float ease = 1f - MathF.Exp(-Time.DeltaTime / 0.15f);
        _glow = new Color(_glow.r + (target.r - _glow.r) * ease, _glow.g + (target.g - _glow.g) * ease, _glow.b + (target.b - _glow.b) * ease, 1f);
        flash = new Color(flash.r + _glow.r, flash.g + _glow.g, flash.b + _glow.b, 1f);
        // many bursts at once saturate softly rather than turning the sky white
        float sum = flash.r + flash.g + flash.b;
        float k = sum > 1.6f ? 1.6f / sum : 1f;
        var light = new Color(flash.r * k, flash.g * k, flash.b * k, 1f);
        for (int i = 0; i < land.Length; i++)
            land[i].Emission = new Color(landColour.r + light.r * landLight, landColour.g + light.g * landLight, landColour.b + light.b * landLight, 1f);
        float dim = 1f / (1f + 4f * (light.r + light.g + light.b));
        for (int i = 0; i < stars.Length; i++)
        {
            float b = (i < starBrightness.Length ? starBrightness[i] : 0.3f) * dim;
            stars[i].Emission = new Color(b * 0.9f, b * 0.92f, b, 1f);
        }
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
