/*
 * Each LateUpdate checks whether a throw is possible and, if so, stores the start, launch
 * velocity, flight time and tint that RenderWorld later draws from. The velocity comes from the
 * armed firework's own GetVelocityToTarget, so the dots and the real throw share one formula.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Target;

/// <summary>
/// Shows the arc the ready firework would fly to the point under the pointer: a row of dots from the
/// launch point, drawn over the scene while a game runs.
/// </summary>
public sealed class RoruvudeDoziduAimGuide : Behaviour, IWorldRenderer
{
    public RoruvudeDoziduPlayer? _player;
    public RoruvudeDoziduInputBase? _input;
    public int _dots = 22;
    public Color _colour = new(1f, 1f, 1f, 0.55f);

    private bool _visible;
    private Vector3 _start, _velocity;
    private float _flight;
    private Color _tint = Color.White;

    public int Order => 1050;
    public bool Visible => _visible;

    protected override void OnEnable() => RenderSystem.Add(this);
    protected override void OnDisable() => RenderSystem.Remove(this);

    protected override void LateUpdate()
    {
        // Hidden until every check passes, so an early return leaves no stale arc on screen.
        _visible = false;
        var player = _player;
        if (!RoruvudeDoziduPlayer._gameStarted || player is null || _input is null || Time.TimeScale <= 0f) return;
        var armed = player._armedFirework;
        if (!IsAlive(armed) || !player._canFire) return;
        var mouse = Input.MousePosition;
        if (EventSystem.IsPointerOverControl(mouse)) return;
        if (!_input.GetTargetPos(new Vector3(mouse.X, mouse.Y, 0), out var point)) return;
        _start = armed!.Transform.Position;
        _velocity = armed.GetVelocityToTarget(point, _start);
        // Same distance over speed as in GetVelocityToTarget, so the last dot falls on the aimed
        // point: 15 units at 30 a second give 0.5 s.
        _flight = Vector3.Distance(point, _start) / MathF.Max(0.01f, armed._timeDampner);
        _tint = armed._fireworkColour;
        _visible = true;
    }

    public void RenderWorld(Camera camera, IGraphics g)
    {
        if (!_visible || !camera.CompareTag("MainCamera")) return;
        var gravity = Physics.Gravity;
        float screenH = camera.TargetTexture?.Height ?? Screen.Height;
        for (int i = 1; i <= _dots; i++)
        {
            // Counting from 1 leaves the launch point bare; i = _dots gives the full flight time.
            float t = _flight * i / _dots;
            var p = _start + _velocity * t + gravity * (0.5f * t * t);
            var s = camera.WorldToScreenPoint(p);
            if (s.Z <= camera.NearClipPlane) continue;
            // The radius shrinks with depth: 3 pixels at 20 units, held at 1.5 from 40 on.
            float r = MathF.Max(1.5f, 60f / s.Z);
            float fade = 1f - 0.6f * i / _dots;
            var c = new Color(Mix(_tint.r), Mix(_tint.g), Mix(_tint.b), _colour.a * fade);
            // Screen points count y from the bottom, drawing from the top, hence the flip.
            g.DrawRoundedRect(new RectF(s.X - r, screenH - s.Y - r, 2 * r, 2 * r), r, c);
        }
    }

    /// <summary>
    /// Lifts 0..1 to 0.5..1, so dark tints stay visible.
    /// </summary>
    private static float Mix(float v) => 0.5f + 0.5f * v;
}
