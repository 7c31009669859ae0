using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Invaders;
using Lumora.Tests.Shell;

namespace Lumora.Tests.Games;

/// <summary>The real invaders scene as the app loads it, stepped at 60 frames a second with the
/// mouse and keys fed through the engine's input each frame.</summary>
public abstract class InvadersTest : ShellTest
{
    protected const float Dt = 1f / 60f;
    protected readonly RawInput Raw = new();

    protected InvadersTest()
    {
        Input.Reset();
        FireworkInvadersSwipeManager.ResetStatics();
        Rng.Seed(11);
    }

    protected static FireworkInvadersGameControl Control => FireworkInvadersGameControl.instance ?? throw new InvalidOperationException("no game control");
    protected static FireworkInvadersSpawnControl Spawner => FireworkInvadersSpawnControl.instance ?? throw new InvalidOperationException("no spawner");
    protected static UIFireworkInvadersPlay Screen => UIFireworkInvadersPlay.instance ?? throw new InvalidOperationException("no play screen");

    protected void LoadGame()
    {
        SceneManager.LoadSceneNow(InvadersScene.Name);
        Step(2);
    }

    /// <summary>Frames with the present mouse and key state.</summary>
    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Update(Raw);
            World.Step(Dt);
        }
    }

    protected void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Steps until the condition holds, at most the given seconds; answers whether it did.</summary>
    protected bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    protected void PressControl(string name)
    {
        Assert.True(EventSystem.PressByName(name), $"no active control named {name}");
        Step();
    }

    /// <summary>Start pressed and the level running, the formation complete.</summary>
    protected void StartPlay()
    {
        PressControl("StartButton");
        Assert.True(StepUntil(() => Control.gameStarted, 4f), "play did not start");
    }

    protected void Mouse(Vector2 pixel, bool down)
    {
        Raw.MousePixel = pixel;
        Raw.MouseButtons[0] = down;
    }

    protected void PressKey(Key key, bool down) => Raw.Keys[(int)key] = down;

    protected static List<FireworkInvadersEnemy> Formation()
    {
        var all = EngineObject.FindObjectsOfType<FireworkInvadersEnemy>();
        all.RemoveAll(e => e.bonus);
        return all;
    }

    protected static List<FireworkInvadersEnemy> BonusShips()
    {
        var all = EngineObject.FindObjectsOfType<FireworkInvadersEnemy>();
        all.RemoveAll(e => !e.bonus);
        return all;
    }

    protected static int Shots => EngineObject.FindObjectsOfType<FireworkInvadersFirework>().Count;

    protected static FireworkInvadersFriendly Ship => EngineObject.FindObjectOfType<FireworkInvadersFriendly>() ?? throw new InvalidOperationException("no ship");

    /// <summary>A shot of the ship placed just short of the target, so the next physics steps bring them together.</summary>
    protected static void ShootAt(Vector3 target)
    {
        var template = Ship.fireworkObj!;
        ObjectPoolManager.Spawn(template, target - new Vector3(0, 0, 0.15f), template.Transform.LocalRotation);
    }

    /// <summary>An enemy laser placed just in front of the ship.</summary>
    protected static void LaserAtShip()
    {
        var laser = Formation()[0].laserObj!;
        ObjectPoolManager.Spawn(laser, Ship.Transform.Position + new Vector3(0, 0, 0.2f), laser.Transform.LocalRotation);
    }

    /// <summary>A simple player on the keys: steer under the nearest enemy, step aside from a laser
    /// about to land, fire whenever lined up.</summary>
    protected bool PlayToTheEnd(float seconds)
    {
        int frames = (int)(seconds / Dt);
        for (int f = 0; f < frames && Control.gameStarted; f++)
            if (!PlayOneFrame()) break;
        PressKey(Key.Left, false);
        PressKey(Key.Right, false);
        PressKey(Key.Space, false);
        return !Control.gameStarted;
    }

    /// <summary>One frame of the simple player; false once there is no ship.</summary>
    protected bool PlayOneFrame()
    {
        {
            var ship = EngineObject.FindObjectOfType<FireworkInvadersFriendly>();
            if (ship is null) return false;
            var p = ship.Transform.Position;
            float target = p.X;
            float best = float.MaxValue;
            foreach (var e in Formation())
            {
                var q = e.Transform.Position;
                float d = q.Z * 2f + MathF.Abs(q.X - p.X);
                if (d < best) { best = d; target = q.X; }
            }
            foreach (var l in EngineObject.FindObjectsOfType<FireworkInvadersLaser>())
            {
                var q = l.Transform.Position;
                if (q.Z - p.Z < 1.7f && q.Z > p.Z && MathF.Abs(q.X - p.X) < 0.42f)
                {
                    // step aside, towards the middle when an edge is near
                    float away = q.X > p.X ? -0.8f : 0.8f;
                    if (MathF.Abs(p.X + away) > Control.movementConstraints) away = -away;
                    target = p.X + away;
                }
            }
            bool left = target < p.X - 0.05f, right = target > p.X + 0.05f;
            PressKey(Key.Left, left);
            PressKey(Key.Right, right);
            PressKey(Key.Space, MathF.Abs(target - p.X) < 0.2f);
            Step();
        }
        return true;
    }

    protected static string TextOf(string path) =>
        Screen.Transform.Find(path)?.GameObject.GetComponent<Text>()?.Content ?? throw new InvalidOperationException("no text at " + path);

    protected override void Dispose(bool disposing)
    {
        Input.Reset();
        FireworkInvadersSwipeManager.ResetStatics();
        Time.TimeScale = 1f;
        base.Dispose(disposing);
    }
}
