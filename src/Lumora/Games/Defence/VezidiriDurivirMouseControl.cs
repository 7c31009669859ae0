using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Defence;

/// <summary>Aiming with the mouse, the desktop's input: a left click on the sky launches a firework at
/// the pointer, with the touch control's cooldown. Checked every frame; a click on a screen control is
/// the control's, not a shot.</summary>
public sealed class VezidiriDurivirMouseControl : Behaviour
{
    /// <summary>Whether a screen point (pixels from the bottom-left) lies over a screen control.</summary>
    public static Func<Vector2, bool> IsOverControl = EventSystem.IsPointerOverControl;

    public float _distanceToSpawnFirework = 8.5f;
    public Vector3 mousePosition;
    public bool _shooting;
    public float _shotDelay = 0.2f;

    protected override void Update()
    {
        CheckMouse();
        VezidiriDurivirTouchControl.Cooldown(ref _shooting, ref _shotDelay);
    }

    public void CheckMouse()
    {
        var pointer = Input.MousePosition;
        mousePosition = new Vector3(pointer.X, pointer.Y, _distanceToSpawnFirework);
        var game = VezidiriDurivirGameControl.instance;
        if (!IsAlive(game) || !game!.gameStart || !Input.GetMouseButtonDown(0) || game.numberOfFireworks <= 0 || _shooting) return;
        if (IsOverControl(pointer)) return;
        var spawner = VezidiriDurivirSpawnControl.instance;
        if (IsAlive(spawner)) spawner!.SpawnFirework(mousePosition);
        _shooting = true;
    }
}
