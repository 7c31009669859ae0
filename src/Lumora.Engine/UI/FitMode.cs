/*
 * Selects the size ContentSizeFitter applies; the default, Unconstrained, changes nothing.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }
