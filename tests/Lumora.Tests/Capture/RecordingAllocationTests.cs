using System.Numerics;
using Lumora.Capture;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;
using Lumora.Tests.Display.Core;

namespace Lumora.Tests.Capture;

using UI = Lumora.Display.UI.UI;

/// <summary>A recording of a show that has settled: its frames (the video's view drawn, the picture and
/// the sound handed to the encoder) allocate nothing on the main thread.</summary>
public sealed class RecordingAllocationTests : AppTest
{
    protected override void Dispose(bool disposing)
    {
        Permissions.Reset();
        base.Dispose(disposing);
        Assert.Equal(0, ChildProcesses.RunningCount);
    }

    [Fact]
    public void Recording_a_steady_show_allocates_nothing_on_the_main_thread()
    {
        Logs.Dispose();
        Log.OpenFile(DataFile("lumora.log"));
        try { RecordSteadyShow(); }
        finally { Log.CloseFile(); }
    }

    private void RecordSteadyShow()
    {
        Screen.SetSize(320, 180);
        GalleryPlugin.PicturesFolder = DataFile("Pictures");
        Permissions.DenyAll = false;
        Preferences.SetInt(UI.TutorialShownKey, 1);
        var g = new PictureGraphics();
        World.Render += () => RenderSystem.Render(g);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        var show = new SteadyShow();
        show.Run(60 * 15);
        var ui = UI.instance!;
        ui.RecordBegin();
        Assert.True(UI._isRecording, "the recording did not start");
        // the recording's first frames make its view, target and buffers
        show.Run(60 * 2);
        long bytes = show.Run(60 * 4);
        var recorder = ui._videoRecorder!;
        Assert.True(recorder._recording, "the recording stopped by itself");
        Assert.True(g.Delivered > 100, $"{g.Delivered} frames reached the recording");
        ui.StopRecording();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (recorder.IsFinishing && clock.Elapsed < TimeSpan.FromSeconds(60)) { World.Step(1f / 60f); Thread.Sleep(5); }
        Assert.True(bytes == 0, $"{bytes} B over 240 recorded frames");
    }
}


/// <summary>Draws nothing, and hands every off-screen target's pixels (one kept picture) to its reader,
/// as the window's read-back does: the software rasteriser's own work would hide the recording's.</summary>
internal sealed class PictureGraphics : NullGraphics
{
    private byte[] _pixels = [];
    private RenderTexture? _target;
    public int Delivered;

    public override void BeginTarget(RenderTexture target) => _target = target;

    public override void EndTarget()
    {
        if (_target is { Reader: { } reader } t)
        {
            int bytes = t.Width * t.Height * 4;
            if (_pixels.Length != bytes) _pixels = new byte[bytes];
            reader.OnFrame(_pixels, t.Width, t.Height, bottomUp: true, t.ReadTag);
            Delivered++;
        }
        _target = null;
    }
}
