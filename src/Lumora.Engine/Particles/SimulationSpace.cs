/*
 * Two choices of simulation space; an unset value is Local, which is zero.
 */
using System.Numerics;

namespace Lumora.Engine.Particles;

public enum SimulationSpace { Local, World }
