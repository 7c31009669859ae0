/*
 * Checks that the shared services exist whichever scene the app starts on, and that scene changes
 * neither lose nor duplicate them. The tutorial is marked as seen before a scene loads, and a few
 * frames then let the services start and write their files.
 */
using Lumora.Content;
using Lumora.Engine;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Tests.Shell;

public class AppServicesTests : ShellTest
{
    /// <summary>
    /// Yields one case per name in SceneController.SceneNames, so a scene added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> AppScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneController.SceneNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AppScenes))]
    public void A_first_start_on_any_scene_places_every_service_and_writes_the_four_save_files(string scene)
    {
        UI_TutorialSeen();
        SceneManager.LoadSceneNow(scene);
        Frames(2);

        foreach (var f in new[] { EffectsButtonsPersistence.FileName, GamesPersistence.FileName, EmberPersistence.FileName, AdPersistence.FileName })
            Assert.True(File.Exists(DataFile(f)), f);
        Assert.True(EngineObject.IsAlive(AdManager.control));
        Assert.True(EngineObject.IsAlive(AudioManager.instance));
        Assert.NotNull(AudioManager.instance!.audio);
        Assert.True(EngineObject.IsAlive(EmberManager.control));
        Assert.DoesNotContain(Logs.Errors, l => l.Contains("No advert manager", StringComparison.Ordinal));
    }

    [Fact]
    public void Moving_between_scenes_keeps_one_of_each_service()
    {
        UI_TutorialSeen();
        SceneManager.LoadSceneNow(MenuScene.Name);
        Frames(2);
        // Remembers the objects themselves, so the comparison after the round trip fails if a
        // service was replaced by a new one.
        var live = (AudioManager.instance, AdManager.control, AdPersistence.control);
        SceneManager.LoadScene(DisplayScene.Name);
        Frames(3);
        SceneManager.LoadScene(MenuScene.Name);
        Frames(3);

        Assert.Equal(live, (AudioManager.instance, AdManager.control, AdPersistence.control));
        // The static fields alone would not reveal a leftover copy, so the live objects are
        // counted too.
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AdManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AdPersistence>());
    }

    /// <summary>
    /// Sets the stored preference directly, which must happen before the scene loads to have an
    /// effect on it.
    /// </summary>
    private static void UI_TutorialSeen() =>
        Lumora.Engine.Device.Preferences.SetInt(Lumora.Display.UI.UI.TutorialShownKey, 1);
}
