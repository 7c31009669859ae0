using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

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
