using Lumora.Content;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

/// <summary>The display scene as the program builds it, a show going on: once every firework of the show
/// has its copies in the pools, a frame allocates nothing on the main thread (no collections mid-show).</summary>
public sealed class SteadyFrameTests : AppTest
{
    [Fact]
    public void A_steady_show_allocates_nothing_on_the_main_thread()
    {
        // the log as the program keeps it, a file (the tests' capture keeps every line in memory)
        Logs.Dispose();
        Log.OpenFile(DataFile("lumora.log"));
        try { RunSteadyShow(); }
        finally { Log.CloseFile(); }
    }

    private static void RunSteadyShow()
    {
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        // drawn as the host draws (with no window: the particles are still splatted, the controls walked)
        World.Render += RenderSystem.Render;
        var show = new SteadyShow();
        Assert.True(show.Kinds >= 4);
        // warm: the pools fill, lazily built tables are made
        show.Run(60 * 20);
        Assert.True(show.Launched > show.Kinds * 3);
        Assert.True(Lumora.Engine.Particles.ParticleRenderer.Instance.Stats.Particles > 0, "no show to measure");
        // the fewest of three runs: a splat job's buffers are made per thread, and the first time the main
        // thread helps with one of those jobs (more likely on a loaded machine) it pays for them once
        long bytes = long.MaxValue;
        for (int r = 0; r < 3; r++) bytes = Math.Min(bytes, show.Run(60 * 6));
        Assert.True(bytes == 0, $"{bytes} B over 360 steady frames");
    }
}
