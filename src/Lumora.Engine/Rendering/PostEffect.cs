namespace Lumora.Engine;

/// <summary>Whole-picture effects a post-processing material can apply to a camera's finished image.</summary>
public enum PostEffect
{
    None,
    Mono,
    Sepia,
    Pixelate,
    NightVision,
    Thermal,
    Sketch,
    Posterize,
    Invert,
}
