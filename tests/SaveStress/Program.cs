using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Stores;

// SaveStress DATA_DIR            starts the stores in DATA_DIR, says "ready N", then saves round after round
//                                until killed. Round i pays one ember and records the progress in one save
//                                (balance i, earned i, references ["r" + i], progress "Stress" level i, score
//                                10 i); tower levels [(1, i)] follow in a save of their own.
// SaveStress DATA_DIR unlock     loads the real display scene, gives a fresh store StartingEmbers, says
//                                "ready N" (N: the balance) and unlocks the catalogue's locked fireworks through
//                                the screen's Unlock button, over and over (each is locked again in memory),
//                                until killed or out of embers.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "unlock"))
{
    Console.Error.WriteLine("usage: SaveStress DATA_DIR [unlock]");
    return 2;
}

Log.ToConsole = false;
AppPaths.DataDirectory = args[0];
World.Reset();

if (args.Length == 2) return Unlocks();

SceneManager.CreateEmptyActive("Stress");
var go = new GameObject("Stores");
var buttons = go.AddComponent<EffectsButtonsPersistence>();
var games = go.AddComponent<GamesPersistence>();
var tower = go.AddComponent<FireworkTowerSaveData>();
var embers = go.AddComponent<EmberManager>();
World.Step(1f / 60f);
games.SetGameName("Stress");

int start = EffectsButtonsPersistence._avilableEmbers;
Console.Out.WriteLine("ready " + start);
Console.Out.Flush();

for (int i = start + 1; ; i++)
{
    buttons._fireworkReferences = new List<string> { "r" + i };
    embers.EmberData(1, 1);
    embers.AwardAndRecord(EmberAward.Lives, 1, i, 10 * i);
    tower.AddToLevels(1, i);
}

static int Unlocks()
{
    const int StartingEmbers = 1_000_000;
    Preferences.SetInt(UI.TutorialShownKey, 1);
    Scenes.RegisterAll();
    SceneManager.LoadSceneNow(DisplayScene.Name);
    World.Step(1f / 60f);
    var store = EffectsButtonsPersistence.control!;
    if (store.GetEmberValue() == 0 && store._earnedEmbers == 0) store.SetEmberValue(StartingEmbers, true);
    var ui = UI.instance!;
    var launcher = FireworkController.instance!;
    var locked = new List<FireworkObjectManager>();
    foreach (var section in launcher.GetFireworkTypes())
        foreach (var t in section._firework)
            if (t.GetComponent<FireworkObjectManager>() is { } m && !m._alwaysUnlocked && m._unlockCost > 0) locked.Add(m);
    Console.Out.WriteLine("ready " + EffectsButtonsPersistence._avilableEmbers);
    Console.Out.Flush();
    for (int i = 0; ; i++)
    {
        var firework = locked[i % locked.Count];
        firework._isLocked = true;
        ui.UnlockFirework(firework, null!);
        if (EffectsButtonsPersistence._avilableEmbers < firework._unlockCost) return 0;
        ui.OnButtonDownUnlock();
    }
}
