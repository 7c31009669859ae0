using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Games.Defence;

/// <summary>Stops the game clock while a level is played and the window loses the focus (or the pause
/// button is pressed), showing the pause panel until the player resumes.</summary>
public sealed class VezidiriDurivirPause : Behaviour
{
    public GameObject? panel;

    public bool Paused { get; private set; }

    protected override void Update()
    {
        var game = VezidiriDurivirGameControl.instance;
        if (!Paused && !Application.IsFocused && IsAlive(game) && game!.gameStart) Pause();
    }

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Time.TimeScale = 0f;
        if (panel is not null) panel.SetActive(true);
    }

    public void Resume()
    {
        if (panel is not null) panel.SetActive(false);
        if (!Paused) return;
        Paused = false;
        Time.TimeScale = 1f;
    }

    // leaving the scene never leaves the clock stopped
    protected override void OnDisable()
    {
        if (Paused) Time.TimeScale = 1f;
        Paused = false;
    }
}
