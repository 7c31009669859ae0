/*
 * Offers two text style choices, with Normal as the zero default.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum FontStyle { Normal, Bold }
