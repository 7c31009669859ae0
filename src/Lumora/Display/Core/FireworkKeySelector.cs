using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// Keyboard selection for the display scene: keys 1 to 7 pick the first firework of sections 1 to 7,
/// 0 selects nothing, D switches delayed mode and Space launches the queue.
/// </summary>
public sealed class FireworkKeySelector : Behaviour
{
    public FireworkController? _fireworkController;

    protected override void Update()
    {
        var launcher = _fireworkController;
        if (!IsAlive(launcher)) return;
        for (int k = 0; k < 7; k++)
            if (Input.GetKeyDown(Key.Alpha1 + k)) SelectSection(launcher!, k);
        if (Input.GetKeyDown(Key.Alpha0)) launcher!._nothingSelected = true;
        if (Input.GetKeyDown(Key.D))
        {
            bool on = !launcher!.GetFireworksDelayedState();
            launcher.SetFireworksDelayedState(on);
            if (!on) launcher.ClearDelayedFireworks();
        }
        if (Input.GetKeyDown(Key.Space)) launcher!.LaunchDelayedFireworks();
    }

    /// <summary>Selects the first firework of the section at that index, as a button press would.</summary>
    public static void SelectSection(FireworkController launcher, int sectionIndex)
    {
        var sections = launcher._fireworkTypesList;
        if ((uint)sectionIndex >= (uint)sections.Count || sections[sectionIndex]._firework.Length == 0) return;
        var section = sections[sectionIndex];
        FireworkController._uiType = section._type;
        launcher.SelectType();
        launcher.SetCurrentFirework(section._firework[0]);
        launcher._nothingSelected = false;
    }
}
