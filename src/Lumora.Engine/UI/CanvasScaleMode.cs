/*
 * Tells CanvasScaler.ComputeScale whether to use a fixed factor or screen-to-reference ratios.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
