/*
 * Follows the app's stores through the scenes A, B and A again, both of which place a full set of
 * them. The first set must stay the live one: each control field compared has to hold the same
 * object at the end, and the searches must find a single object of the type.
 */
using Lumora.Engine;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

public class StoreObjectsTests : AppTest
{
    [Fact]
    public void Stores_placed_in_every_scene_stay_one_each_and_the_first_scene_writes_the_files()
    {
        SceneManager.Register("A", StoreObjects.PlaceAppStores);
        SceneManager.Register("B", () => { StoreObjects.PlaceAppStores(); new GameObject("Tower").AddComponent<FireworkTowerSaveData>(); });
        SceneManager.LoadSceneNow("A");
        Frames(1);
        foreach (var f in new[] { "button_data.dat", "player_game_data.dat", "fs-embers.dat", "fs-ad.dat" })
            Assert.True(File.Exists(DataFile(f)), f);
        var live = (EffectsButtonsPersistence.control, GamesPersistence.control, EmberPersistence.control, AdPersistence.control, EmberManager.control);
        // This score must lead to the balance of 3 checked at the end, which the later placements
        // may neither reset nor raise.
        EmberManager.control!.CalculateEmberAwardScore(450);

        // B has to be really entered, since it alone places the level store that the last two
        // checks look for.
        SceneManager.LoadScene("B");
        Frames(2);
        SceneManager.LoadScene("A");
        Frames(2);

        Assert.Equal(live, (EffectsButtonsPersistence.control, GamesPersistence.control, EmberPersistence.control, AdPersistence.control, EmberManager.control));
        Assert.Single(EngineObject.FindObjectsOfType<EffectsButtonsPersistence>());
        Assert.Single(EngineObject.FindObjectsOfType<GamesPersistence>());
        Assert.Single(EngineObject.FindObjectsOfType<EmberManager>());
        Assert.Equal(3, EffectsButtonsPersistence._avilableEmbers);
        // the level store first placed in B lives on too
        Assert.True(EngineObject.IsAlive(FireworkTowerSaveData.control));
        Assert.True(File.Exists(DataFile("ft-level.dat")));
    }
}
