using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// How many pixels one layout unit of the canvas covers. With screen-size scaling the scale blends the
/// width ratio and the height ratio in log space: exp(lerp(log(w/refW), log(h/refH), match)), so match 0
/// keeps the reference width across the screen, 1 the reference height.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(800, 600);
    /// <summary>0 matches the reference width, 1 the reference height.</summary>
    public float MatchWidthOrHeight;
    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log(screenHeight / ReferenceResolution.Y);
        return MathF.Exp(lw + (lh - lw) * m);
    }

    protected override void Awake()
    {
        var c = GetComponent<Canvas>();
        if (c is not null) c._scaler = this;
    }
}
