using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>A small scene that proves the window, drawing and input: a camera, a few primitives,
/// and a click that drops a glowing ball where the pointer is.</summary>
public static class SmokeScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.BackgroundColor = new Color(0.03f, 0.04f, 0.12f);
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));

        var ground = new GameObject("Ground");
        MeshRenderer.AddPrimitive(ground, PrimitiveType.Plane, new Color(0.12f, 0.16f, 0.12f));
        ground.Transform.LocalScale = new Vector3(4, 1, 4);

        Color[] colors = [new(1, 0.3f, 0.2f), new(0.3f, 1, 0.4f), new(0.3f, 0.5f, 1)];
        for (int i = 0; i < 3; i++)
        {
            var cube = new GameObject("Cube" + i);
            var r = MeshRenderer.AddPrimitive(cube, i == 1 ? PrimitiveType.Sphere : PrimitiveType.Cube, colors[i]);
            r.Emission = colors[i] * 0.25f;
            cube.Transform.Position = new Vector3(-3 + 3 * i, 1, 0);
            cube.Transform.LocalScale = new Vector3(1.5f);
            cube.AddComponent<Spinner>().Speed = 30 + 20 * i;
        }
        new GameObject("Clicker").AddComponent<ClickDropper>();
    }
}
