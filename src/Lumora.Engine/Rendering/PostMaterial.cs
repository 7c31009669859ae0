namespace Lumora.Engine;

/// <summary>A shader applied to a camera's finished image (one effect with a strength).</summary>
public sealed class PostMaterial
{
    public string Name = "";
    public PostEffect Effect;
    /// <summary>0 leaves the picture as it is, 1 is the full effect (pixelate: larger cells above 1).</summary>
    public float Strength = 1f;
}
