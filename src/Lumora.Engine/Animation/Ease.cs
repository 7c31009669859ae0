/*
 * Names the curves Easing.Evaluate computes; Linear, being zero, is the default.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, SmoothStep }
