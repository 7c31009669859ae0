using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Stores;

// SaveStress DATA_DIR: starts the stores in DATA_DIR, says "ready", then saves round after round until killed.
// Round i leaves: unlock store balance i, earned i, references ["r" + i]; progress "Stress" level i,
// score 10 i; tower levels [(1, i)].
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveStress DATA_DIR");
    return 2;
}

Log.ToConsole = false;
AppPaths.DataDirectory = args[0];
World.Reset();
SceneManager.CreateEmptyActive("Stress");
var go = new GameObject("Stores");
var buttons = go.AddComponent<EffectsButtonsPersistence>();
var games = go.AddComponent<GamesPersistence>();
var tower = go.AddComponent<FireworkTowerSaveData>();
World.Step(1f / 60f);
games.SetGameName("Stress");

int start = EffectsButtonsPersistence._avilableEmbers;
Console.Out.WriteLine("ready " + start);
Console.Out.Flush();

for (int i = start + 1; ; i++)
{
    buttons._fireworkReferences = new List<string> { "r" + i };
    buttons.SetEmberValue(1, true);
    games.UpdateGame(i, 10 * i);
    tower.AddToLevels(1, i);
}
