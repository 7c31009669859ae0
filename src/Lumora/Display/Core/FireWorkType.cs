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
