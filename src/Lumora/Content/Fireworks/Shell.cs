namespace Lumora.Content.Fireworks;

/// <summary>
/// The physics of real shells in display-scene units: a shell bursts about 14 m wide per inch of its
/// calibre, its stars burn 1 to 2.5 s, air drag slows them to a drift and gravity pulls them down.
/// One world unit is <see cref="Display.Core.FireworkBlast.MetresPerUnit"/> metres, so a 4-inch shell
/// 15 units from the camera fills about half the height of the view.
/// </summary>
public static class Shell
{
    public const float MetresPerUnit = Display.Core.FireworkBlast.MetresPerUnit;
    /// <summary>Burst diameter of a shell, metres per inch of calibre.</summary>
    public const float MetresPerInch = 14f;
    /// <summary>Linear drag of a burning star, per second.</summary>
    public const float StarDrag = 2.6f;
    /// <summary>Gravity scale that makes the engine's 9.81 world gravity real gravity in scene units.</summary>
    public const float Gravity = 1f / MetresPerUnit;

    /// <summary>Burst radius in world units of a shell of the calibre.</summary>
    public static float Radius(float inches) => inches * MetresPerInch / MetresPerUnit * 0.5f;

    /// <summary>Ejection speed that carries a star the radius before drag stops it.</summary>
    public static float Speed(float radius, float drag = StarDrag, float burn = 1.5f) =>
        radius * drag / (1f - MathF.Exp(-drag * burn));
}
