/*
 * Arranges children through LinearLayoutGroup, with vertical as the main axis.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override Axis MainAxis => Axis.Vertical; }
