using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>Raised for every detected swipe with its direction and velocity (pixels a second).</summary>
public delegate void OnSwipeDetectedHandler(FireworkInvadersSwipe swipeDirection, Vector2 swipeVelocity);
