/*
 * Lists the blend choices a draw command records; a cleared command holds Alpha, the zero value.
 */
using System.Numerics;

namespace Lumora.Engine;

public enum BlendMode { Alpha, Additive, Multiply, Premultiplied }
