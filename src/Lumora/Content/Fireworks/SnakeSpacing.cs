using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// Keeps the shapes of a snake trail (little hearts, stars) apart: the finger drops a piece every frame,
/// and at an ordinary drag speed whole shapes a few pixels apart merge into a tube. A piece closer to the
/// last shown piece of its kind than <see cref="spacing"/> stays dark, unless that one has burnt out.
/// </summary>
public sealed class SnakeSpacing : Behaviour
{
    /// <summary>Centre to centre, world units: the grown shape's width and a little gap.</summary>
    public float spacing = 1f;
    /// <summary>Seconds after which the last piece no longer counts (it has burnt out).</summary>
    public float memory = 1f;

    private static readonly Dictionary<string, (Vector3 at, float time)> Last = [];

    static SnakeSpacing() => World.Resetting += static () => Last.Clear();

    /// <summary>The spacing for a shape thrown by a point emitter: its points grow by speed / drag until
    /// they burn out; one grown shape's width and a fifth more.</summary>
    public static float For(ParticleEmitter shape)
    {
        float reach = 0;
        foreach (var p in shape.Shape.Points) reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X * shape.Shape.Scale.X), MathF.Abs(p.Y * shape.Shape.Scale.Y)));
        float drag = MathF.Max(1e-3f, shape.Drag);
        float grow = shape.StartSpeed.Max / drag * (1f - MathF.Exp(-drag * shape.StartLifetime.Max));
        return 2f * reach * (1f + grow) * 1.2f;
    }

    private void OnSpawn()
    {
        if (Transform.ChildCount == 0) return;
        var body = Transform.GetChild(0).GameObject;
        var at = Transform.Position;
        float now = Time.GameTime;
        bool show = !Last.TryGetValue(GameObject.Name, out var last) || now - last.time > memory
            || Vector3.Distance(last.at, at) >= spacing;
        body.SetActive(show);
        if (show) Last[GameObject.Name] = (at, now);
    }
}
