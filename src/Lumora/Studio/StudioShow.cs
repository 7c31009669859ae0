namespace Lumora.Studio;

/// <summary>A show: its cues in time order, its length in seconds and the music it plays to (a file path,
/// the bundled track's name, or none).</summary>
public sealed class StudioShow
{
    public const int Version = 1;
    public const double MaxLength = 3600, DefaultLength = 30;
    public const float MaxCoordinate = 1000f;
    public const int MaxCues = 20000;

    public double Length = DefaultLength;
    public string? Music;
    public List<ShowCue> Cues = new();

    public StudioShow Copy() => new() { Length = Length, Music = Music, Cues = [.. Cues] };
}
