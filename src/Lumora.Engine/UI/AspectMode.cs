/*
 * Selects which side AspectRatioFitter derives, or how it fills the parent.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
