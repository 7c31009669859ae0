/*
 * Drags a simulated finger across the sky at a fixed speed and measures the live scene: where each
 * shape appears and how wide the widest one grows. Each frame sets the touch, steps the world and
 * scans the active SnakeSpacing pieces. Neighbours are compared only after the stroke, because the
 * width is not known until shapes have grown.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>A snake of little shapes drawn at an ordinary drag speed keeps its shapes apart.</summary>
public sealed class SnakeSpacingTests : AppTest
{
    /// <summary>
    /// Captured while the test object is constructed, before the test body replaces this static
    /// hook, so Dispose can put it back for later tests.
    /// </summary>
    private readonly Func<Vector2, bool> _isOverControl = TouchController.IsOverControl;

    protected override void Dispose(bool disposing)
    {
        TouchController.IsOverControl = _isOverControl;
        base.Dispose(disposing);
    }

    /// <summary>
    /// At 600 pixels a second the finger moves 10 pixels a frame and crosses from 200 to 1080 in 88
    /// frames; at 1500 it moves 25 and takes 36.
    /// </summary>
    [Theory]
    [InlineData("LittleHearts", 600f)]
    [InlineData("Twinkle", 600f)]
    [InlineData("LittleHearts", 1500f)]
    public void Successive_shapes_are_at_least_one_shape_apart(string name, float pixelsPerSecond)
    {
        Screen.SetSize(1280, 720);
        Gyroscope.Configure("none");
        Rng.Seed(3);
        DisplayScene.Build();
        TouchController.IsOverControl = TouchController.NoControls;
        Frames(1);
        var launcher = FireworkController.instance!;
        var section = launcher._fireworkTypesList.First(s => s._type == FireWorkType.Snake);
        var template = section._firework.First(t => t.Name == name);
        // Set before SelectType, which takes no argument.
        FireworkController._uiType = FireWorkType.Snake;
        launcher.SelectType();
        launcher.SetCurrentFirework(template);
        launcher._nothingSelected = false;

        // a finger drawn across the sky, one frame at a time
        float x = 200f, width = 0f;
        var shown = new List<Vector3>();
        // pooled pieces come back: a piece shown at a new place is a new shape
        var seenAt = new Dictionary<GameObject, Vector3>();
        var emitters = new List<ParticleEmitter>();
        for (int f = 0; x < 1080f; f++)
        {
            var phase = f == 0 ? TouchPhase.Began : TouchPhase.Moved;
            Input.SetTouchesForTest([new Touch { FingerId = 0, Position = new Vector2(x, 420f), Phase = phase }]);
            World.Step(1f / 60f);
            x += pixelsPerSecond / 60f;
            foreach (var m in launcher._fireworkObjs!.GetComponentsInChildren<SnakeSpacing>(false))
            {
                // A piece whose first child is missing or inactive is not showing a shape, so its
                // position must not count.
                if (m.Transform.ChildCount == 0 || !m.Transform.GetChild(0).GameObject.ActiveSelf) continue;
                var at = m.Transform.Position;
                // A piece resting in one place is added once however many frames it lasts. The
                // list keeps the order of appearance, which the neighbour check below depends on.
                if (!seenAt.TryGetValue(m.GameObject, out var was) || was != at) { shown.Add(at); seenAt[m.GameObject] = at; }
                // the grown shape's width, from its own stars
                m.GameObject.GetComponentsInChildren(false, emitters);
                foreach (var e in emitters)
                {
                    if (e.ParticleCount == 0) continue;
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < e.ParticleCount; i++) { float px = e.GetParticle(i).Position.X; lo = MathF.Min(lo, px); hi = MathF.Max(hi, px); }
                    // Keeps the widest spread of a single emitter over the whole stroke, so each
                    // gap is held to the largest shape seen.
                    width = MathF.Max(width, hi - lo);
                }
            }
        }
        Input.SetTouchesForTest([]);
        // Guards the gap check: with a width of zero, any spacing would pass.
        Assert.True(width > 0.3f, $"shape width {width}");
        Assert.True(shown.Count >= 4, $"{shown.Count} shapes along the stroke");
        for (int i = 1; i < shown.Count; i++)
        {
            float gap = Vector3.Distance(shown[i], shown[i - 1]);
            Assert.True(gap >= width, $"shapes {i - 1} and {i}: {gap:0.00} apart, a shape is {width:0.00} wide");
        }
    }
}
