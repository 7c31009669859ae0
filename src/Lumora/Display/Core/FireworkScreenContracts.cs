namespace Lumora.Display.Core;

/// <summary>What the launcher asks of a firework button of the display screen.</summary>
public interface IFireworkSelectButton
{
    /// <summary>The catalogue firework the button stands for.</summary>
    FireworkObjectManager? MyFirework { get; }

    /// <summary>true: the idle look; false: the selected look.</summary>
    void SetDefaultColour(bool defaultColour);

    /// <summary>Flips the firework's part in random draws and answers the new state.</summary>
    bool SetRandomToggle();
}

/// <summary>What the launcher asks of the display screen.</summary>
public interface IFireworkScreen
{
    /// <summary>Shows the random toggle in that state, or hides it when it is not available.</summary>
    void SetRandomToggle(bool randomSetting, bool isAvailable);

    /// <summary>Opens the unlock panel for a locked firework.</summary>
    void UnlockFirework(FireworkObjectManager firework, IFireworkSelectButton button);
}
