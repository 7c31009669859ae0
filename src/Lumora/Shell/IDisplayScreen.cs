using Lumora.Engine.Animation;

namespace Lumora.Shell;

/// <summary>What the back key and the orientation control need from the display screen's controller.</summary>
public interface IDisplayScreen
{
    /// <summary>The screen's animation state machine.</summary>
    Animator? ScreenAnimator { get; }
    /// <summary>Closes the firework menu if it is raised; answers whether it was.</summary>
    bool CheckMenuState();
    void SetHorizontal(bool isHorizontal);
    void SetCanvasScaler();
    /// <summary>A screenshot preview is shown.</summary>
    bool CheckScreenshotVisible();
    /// <summary>A video recording is running.</summary>
    bool IsRecording { get; }
}
