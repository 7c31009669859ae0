/*
 * Checks how SceneController prepares the next scene in the background and lets it in on request.
 * RegisterPair sets up two small scenes, and the tests then step frames by hand, because loads and
 * scene changes take effect between frames. The shell's own scenes come from the fixture's
 * registration.
 */
using Lumora.Engine;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

public class SceneControllerTests : ShellTest
{
    private static void RegisterPair(string background)
    {
        // The background name is assigned after AddComponent returns and still takes effect, so
        // the controller has to read it later than its own creation.
        SceneManager.Register("First", () =>
        {
            new GameObject("Controller").AddComponent<SceneController>()._backgroundLoadScene = background;
        });
        SceneManager.Register("Second", () => _ = new GameObject("SecondMarker"));
    }

    [Fact]
    public void A_background_load_is_held_until_StartAsyncScene()
    {
        RegisterPair("Second");
        SceneManager.LoadSceneNow("First");
        Frames(3);
        var c = SceneController.instance!;
        Assert.NotNull(c.asyncLoad);
        // A held load stops at 0.9. Another second of frames must not bring the scene in; only
        // StartAsyncScene does.
        Assert.Equal(0.9f, c.asyncLoad!.Progress);
        Seconds(1f);
        Assert.Equal("First", ActiveScene);
        c.StartAsyncScene();
        Frames(1);
        Assert.Equal("Second", ActiveScene);
        Assert.NotNull(GameObject.Find("SecondMarker"));
    }

    [Fact]
    public void An_empty_name_starts_no_background_load()
    {
        RegisterPair("");
        SceneManager.LoadSceneNow("First");
        Frames(3);
        Assert.Null(SceneController.instance!.asyncLoad);
        // With no load pending the call must neither throw nor change the scene.
        SceneController.instance.StartAsyncScene();
        Frames(2);
        Assert.Equal("First", ActiveScene);
    }

    [Fact]
    public void Leaving_by_a_load_abandons_the_held_scene()
    {
        RegisterPair("Second");
        SceneManager.LoadSceneNow("First");
        Frames(2);
        // Taken before leaving, so the operation can still be inspected once First has been
        // replaced.
        var op = SceneController.instance!.asyncLoad!;
        SceneController.instance.LoadScene("Menu");
        Frames(1);
        Assert.True(op.IsAbandoned);
        Assert.Equal("Menu", ActiveScene);
    }

    [Fact]
    public void Every_scene_name_is_registered()
    {
        var c = new GameObject("C").AddComponent<SceneController>();
        Assert.Equal(["Menu", "Display", "Studio", "GameVezidiriDurivir", "GameFireworkInvaders", "GameRoruvudeDozidu", "GameFireworkTower"],
            [c._menuScene, c._displayScene, c._studioScene, c._game0, c._game1, c._game2, c._game3]);
        foreach (var name in SceneController.SceneNames) Assert.True(SceneManager.IsRegistered(name), name);
    }
}
