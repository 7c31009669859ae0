namespace Lumora.Engine;

/// <summary>
/// Colour grading and lens settings for a camera's finished image. Every value at zero (and a white
/// filter) leaves the picture unchanged.
/// </summary>
public sealed class PostProcessProfile
{
    public string Name = "";
    /// <summary>Brightness in photographic stops.</summary>
    public float Exposure;
    /// <summary>-1 flat to 1 twice the contrast.</summary>
    public float Contrast;
    /// <summary>-1 grey to 1 twice the colour.</summary>
    public float Saturation;
    /// <summary>-1 cold (blue) to 1 warm (orange).</summary>
    public float Temperature;
    /// <summary>-1 green to 1 magenta.</summary>
    public float Tint;
    /// <summary>A colour the picture is multiplied by.</summary>
    public Color ColorFilter = Color.White;
    /// <summary>0 none to 1 strong darkening of the corners.</summary>
    public float Vignette;
    /// <summary>0 none to 1 strong film grain.</summary>
    public float Grain;
    /// <summary>0 none to 1 strong glow around bright light.</summary>
    public float Bloom;
}
