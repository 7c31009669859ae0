/*
 * Cycles a renderer through a list of meshes at a set interval, counting time only while the game
 * control is alive and its game has started.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Invaders;
using FireworkShell = Lumora.Content.Fireworks.Shell;

namespace Lumora.Content;

/// <summary>Two frames of an enemy's voxel art, swapped in step as the formation marches.</summary>
public sealed class FireworkInvadersWiggle : Behaviour
{
    public MeshRenderer? body;
    public Mesh[] frames = [];
    public float period = 0.45f;
    private float _time;
    private int _frame;

    protected override void Update()
    {
        if (body is null || frames.Length == 0) return;
        var control = FireworkInvadersGameControl.instance;
        if (!IsAlive(control) || !control!.gameStarted) return;
        _time += Time.DeltaTime;
        if (_time < period) return;
        // Drops any overshoot, so one long frame advances a single mesh, never several.
        _time = 0;
        // Wraps at the array's end: two meshes give 1, 0, 1, so index 0 is first assigned on the
        // second swap.
        _frame = (_frame + 1) % frames.Length;
        body.Mesh = frames[_frame];
    }
}
