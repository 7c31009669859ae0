using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Clips the controls below to this box (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour { }
