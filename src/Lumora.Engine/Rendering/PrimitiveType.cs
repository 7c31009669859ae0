/*
 * Names the built-in shapes MeshRenderer.AddPrimitive can request from Mesh.Primitive.
 */
using System.Numerics;

namespace Lumora.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad }
