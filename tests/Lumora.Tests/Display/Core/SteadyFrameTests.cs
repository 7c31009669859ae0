using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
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
        try { SteadyShow(); }
        finally { Log.CloseFile(); }
    }

    private static void SteadyShow()
    {
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        // drawn as the host draws (with no window: the particles are still splatted, the controls walked)
        World.Render += RenderSystem.Render;
        var fc = FireworkController.instance!;
        fc._nothingSelected = false;
        // a few fireworks of different sections, launched in turn across the sky
        var show = new List<GameObject>();
        foreach (var s in fc._fireworkTypesList)
            if (s._firework.Length > 2) show.Add(s._firework[1]);
        Assert.True(show.Count >= 4);
        var cam = Camera.Main!;
        int launched = 0;
        long Run(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                if (f % 20 == 0)
                {
                    fc._currentFirework = show[launched % show.Count];
                    float x = 0.2f + 0.6f * (launched * 37 % 11) / 10f;
                    fc.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(x, 0.65f, 15f)));
                    launched++;
                }
                World.Step(1f / 60f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // warm: the pools fill, lazily built tables are made
        Run(60 * 20);
        Assert.True(launched > show.Count * 3);
        Assert.True(Lumora.Engine.Particles.ParticleRenderer.Instance.Stats.Particles > 0, "no show to measure");
        // the fewest of three runs: a splat job's buffers are made per thread, and the first time the main
        // thread helps with one of those jobs (more likely on a loaded machine) it pays for them once
        long bytes = long.MaxValue;
        for (int r = 0; r < 3; r++) bytes = Math.Min(bytes, Run(60 * 6));
        Assert.True(bytes == 0, $"{bytes} B over 360 steady frames");
    }
}
