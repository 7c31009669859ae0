namespace Lumora.Studio;

/// <summary>How placed and moved cues snap in time.</summary>
public enum SnapMode
{
    Off,
    Tenths,
    Beats,
}
