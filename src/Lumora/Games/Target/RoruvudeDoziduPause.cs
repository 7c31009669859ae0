using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Games.Target;

/// <summary>
/// Stops the Target game's clock while the window is away (focus lost) or the player paused it, with the
/// pause panel shown; Resume starts the clock again. Leaving the scene always leaves the clock running.
/// </summary>
public sealed class RoruvudeDoziduPause : Behaviour
{
    public GameObject? _panel;
    public bool paused;
    private bool _hadFocus = true;

    protected override void Update()
    {
        bool focus = Application.IsFocused;
        if (_hadFocus && !focus && RoruvudeDoziduPlayer._gameStarted) Pause();
        _hadFocus = focus;
        // a game that ends while paused (it cannot, time stands) or a panel left open after an end
        if (paused && !RoruvudeDoziduPlayer._gameStarted) Resume();
    }

    public void Pause()
    {
        if (paused || !RoruvudeDoziduPlayer._gameStarted) return;
        paused = true;
        Time.TimeScale = 0f;
        _panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.TimeScale = 1f;
        _panel?.SetActive(false);
    }

    public void Toggle()
    {
        if (paused) Resume(); else Pause();
    }

    protected override void OnDestroy()
    {
        if (paused) Time.TimeScale = 1f;
        paused = false;
    }
}
