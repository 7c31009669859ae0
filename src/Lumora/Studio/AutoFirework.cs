namespace Lumora.Studio;

/// <summary>A firework the automatic show may use: its code and whether it is a shell that bursts high in
/// the sky (the rest, letters, pictures and ground effects, are used sparingly).</summary>
public readonly record struct AutoFirework(string Code, bool Shell);
