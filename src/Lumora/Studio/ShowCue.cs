using System.Numerics;
using Lumora.Engine;

namespace Lumora.Studio;

/// <summary>One cue of a show: at this time (the burst's, in seconds of the show) the firework with this
/// reference code bursts at this point of the sky in this colour (0xRRGGBB). The id only tells cues apart
/// while a show is edited; files do not keep it.</summary>
public sealed record ShowCue(int Id, double Time, string Code, uint Colour, Vector3 Position)
{
    public Color EngineColour => new(((Colour >> 16) & 0xFF) / 255f, ((Colour >> 8) & 0xFF) / 255f, (Colour & 0xFF) / 255f, 1f);

    /// <summary>Times are kept to the millisecond and points to the centimetre, so a file holds them exactly.</summary>
    public static double RoundTime(double t) => Math.Round(Math.Clamp(t, 0, StudioShow.MaxLength), 3);

    public static Vector3 RoundPosition(Vector3 p) => new(Round2(p.X), Round2(p.Y), Round2(p.Z));

    private static float Round2(float v) => (float)(Math.Round(Math.Clamp(v, -StudioShow.MaxCoordinate, StudioShow.MaxCoordinate) * 100.0) / 100.0);

    public static uint Pack(Color c) =>
        (uint)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255) << 16 | (uint)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255) << 8
        | (uint)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255);
}
