using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Games.Tower;

/// <summary>Stops the game clock while a game runs and the window loses the focus (or the pause button
/// is pressed), showing the pause panel until the player resumes.</summary>
public sealed class FireworkTowerPause : Behaviour
{
    public GameObject? panel;

    public bool Paused { get; private set; }

    protected override void Update()
    {
        var gm = FireworkTowerGameManager.instance;
        if (!Paused && !Application.IsFocused && IsAlive(gm) && gm!.gameStarted) Pause();
    }

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Time.TimeScale = 0f;
        panel?.SetActive(true);
    }

    public void Resume()
    {
        panel?.SetActive(false);
        if (!Paused) return;
        Paused = false;
        Time.TimeScale = 1f;
    }

    protected override void OnDisable()
    {
        // leaving the scene never leaves the clock stopped
        if (Paused) Time.TimeScale = 1f;
        Paused = false;
    }
}
