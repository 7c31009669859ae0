/*
 * Lists a camera's clearing choices; SolidColor, the zero value, is Camera's initial mode.
 */
using System.Numerics;

namespace Lumora.Engine;

public enum CameraClearMode { SolidColor, Depth, Nothing }
