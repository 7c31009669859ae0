namespace Lumora.Display.Core;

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
