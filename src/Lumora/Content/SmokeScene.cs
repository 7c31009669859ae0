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

/// <summary>Turns its object about Y.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 45f;
    protected override void Update() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
}

/// <summary>A click drops a glowing ball 8 units in front of the camera under the pointer; it rises and shrinks.</summary>
public sealed class ClickDropper : Behaviour
{
    public int Dropped;

    protected override void Update()
    {
        if (Input.TouchCount != 1 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var p = Input.GetTouch(0).Position;
        var world = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 8f));
        var ball = new GameObject("Ball" + Dropped++);
        var color = Color.FromHsv(Rng.Value, 0.8f, 1f);
        var r = MeshRenderer.AddPrimitive(ball, PrimitiveType.Sphere, color);
        r.Emission = color * 0.8f;
        ball.Transform.Position = world;
        ball.AddComponent<Rise>();
    }
}

public sealed class Rise : Behaviour
{
    private float _age;
    protected override void Update()
    {
        _age += Time.DeltaTime;
        Transform.Position += new Vector3(0, Time.DeltaTime * 1.5f, 0);
        Transform.LocalScale = new Vector3(MathF.Max(0.05f, 1.2f - _age * 0.2f));
        if (_age > 6f) Destroy(GameObject);
    }
}
