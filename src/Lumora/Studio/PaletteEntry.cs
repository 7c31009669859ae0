using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Studio;

/// <summary>A firework of the palette: one the player has unlocked.</summary>
public sealed record PaletteEntry(string Code, string Name, GameObject Template, Sprite? Icon, bool Colourable, bool Shell);

