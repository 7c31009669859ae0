/*
 * Selects whether an image is stretched whole, nine-sliced or partly filled.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
