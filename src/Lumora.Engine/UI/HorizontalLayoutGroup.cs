/*
 * Lays children out in a row by making horizontal the main axis.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override Axis MainAxis => Axis.Horizontal; }
