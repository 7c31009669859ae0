/*
 * Tells, through Touch.Phase, which stage of its contact a finger is in.
 */
using System.Numerics;

namespace Lumora.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
