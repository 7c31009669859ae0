using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>The directions a swipe can have.</summary>
public enum FireworkInvadersSwipe { None = 0, Up = 1, Down = 2, Left = 3, Right = 4, UpLeft = 5, UpRight = 6, DownLeft = 7, DownRight = 8 }
