using System.Diagnostics.CodeAnalysis;
using Lumora.Engine;

namespace Lumora.Capture;

/// <summary>Names pictures and hides chosen screen elements around a capture; a screen may bind its
/// operations to buttons.</summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the data model names the time name and the stored name's getter alike")]
public sealed class CameraController : Behaviour
{
    public static CameraController? instance;

    public string imageFilename = "";
    /// <summary>The screen elements hidden while a picture is taken (set in the scene).</summary>
    public List<GameObject> _uiElementsToBeHidden = new();

    static CameraController() => World.Resetting += () => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>"Fireworks" and the picture's time number, as the screenshots' names have.</summary>
    public static string GetFilename() => "Fireworks" + Display.UI.UI.ShotNumber();

    public void SetFileName(string name) => imageFilename = name;

    public string GetFileName() => imageFilename;

    public void TakeScreenshot() => imageFilename = "";

    public void HideAllUIElements()
    {
        foreach (var element in _uiElementsToBeHidden)
        {
            if (!IsAlive(element)) continue;
            element.SetActive(false);
            Log.Info("Objects hidden " + element);
        }
        Log.Info("Objects hidden");
    }

    public void ShowAllUIElements()
    {
        foreach (var element in _uiElementsToBeHidden)
            if (IsAlive(element)) element.SetActive(true);
        Log.Info("Objects shown");
    }
}
