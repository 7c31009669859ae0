namespace Lumora.Display.Core;

/// <summary>A section of the firework catalogue.</summary>
public enum FireWorkType
{
    Fireworks = 0,
    Letters = 1,
    Shapes = 2,
    Flags = 3,
    Seasons = 4,
    Snake = 5,
    Effects = 6,
}

public static class FireWorkTypeExtensions
{
    /// <summary>The four letters that begin the reference codes of a section; empty for unknown values.</summary>
    public static string ReferencePrefix(this FireWorkType type) => type switch
    {
        FireWorkType.Fireworks => "FRWK",
        FireWorkType.Letters => "CHAR",
        FireWorkType.Shapes => "SHAP",
        FireWorkType.Flags => "FLAG",
        FireWorkType.Seasons => "DATE",
        FireWorkType.Snake => "SNAK",
        FireWorkType.Effects => "EFCT",
        _ => "",
    };
}
