/*
 * Lists two straight fills and a radial one; Horizontal is the default.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
