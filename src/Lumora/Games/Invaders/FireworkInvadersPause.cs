using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Games.Invaders;

/// <summary>Holds the game while the window has lost the focus (after it had it once) and shows the pause card.</summary>
public sealed class FireworkInvadersPause : Behaviour
{
    public GameObject? pausedCard;
    public bool paused;
    private bool _hadFocus;

    protected override void Update()
    {
        bool focused = Application.IsFocused;
        if (focused) _hadFocus = true;
        bool hold = !focused && _hadFocus;
        if (hold == paused) return;
        paused = hold;
        Time.TimeScale = paused ? 0f : 1f;
        pausedCard?.SetActive(paused);
    }

    protected override void OnDestroy()
    {
        if (paused) Time.TimeScale = 1f;
    }
}
