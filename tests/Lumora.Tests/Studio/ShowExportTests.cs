using System.Diagnostics;
using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Engine.Hosting;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Studio;
using Lumora.Tests.Window;

namespace Lumora.Tests.Studio;

/// <summary>Videos of a show rendered off-line in the real Studio scene, loaded headless at a small size
/// (its frames are drawn in software), and read back with ffprobe and ffmpeg.</summary>
public sealed class ShowExportTests : AppTest
{
    private const float Step = 1f / ShowExporter.FrameRate;
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-studio-shots")).FullName;
    private readonly string _videos;
    private readonly string? _videosBefore = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");

    public ShowExportTests()
    {
        _videos = Path.Combine(DataDir, "Videos");
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", _videos);
        Screen.SetSize(320, 180);
        // the host draws every frame through the render system (with nothing, headless)
        World.Render += RenderSystem.Render;
        StudioScene.Register();
        SceneManager.LoadSceneNow(StudioScene.Name);
        Frames(2);
    }

    protected override void Dispose(bool disposing)
    {
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", _videosBefore);
        base.Dispose(disposing);
        Screen.SetSize(1280, 720);
    }

    private static StudioController Studio => StudioController.instance!;
    private static ShowExporter Exporter => Studio._exporter!;

    private static string Shell => Studio.palette.First(p => p.Shell).Code;

    /// <summary>Steps the world a video frame at a time until the export has ended.</summary>
    private static void UntilEnded()
    {
        var clock = Stopwatch.StartNew();
        while (Exporter.Busy)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the export did not end");
            World.Step(Step);
            if (Exporter.phase == ExportPhase.Finishing) Thread.Sleep(5);
        }
    }

    private static string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (text + err.Result).Trim();
    }

    internal static string Probe(string file, string stream, string entries) =>
        Tool("ffprobe", "-v", "error", "-select_streams", stream, "-show_entries", entries, "-of", "csv=p=0", file);

    /// <summary>Red and bright pixels of the video's frame at the time.</summary>
    internal static (int red, int lit) FrameAt(string video, double seconds, string png)
    {
        Tool("ffmpeg", "-v", "error", "-y", "-ss", seconds.ToString("0.###", CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", png);
        using var bmp = AppRunner.Decode(png);
        int red = 0, lit = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 140 && c.Green < 100 && c.Blue < 100) red++;
                if (c.Red + c.Green + c.Blue > 300) lit++;
            }
        return (red, lit);
    }

    /// <summary>The loudest sample of the video's sound over [from, to) seconds.</summary>
    internal static float PeakOfSound(string video, double from, double to)
    {
        var raw = Path.ChangeExtension(video, ".f32");
        Tool("ffmpeg", "-v", "error", "-y", "-i", video, "-vn", "-ac", "1", "-ar", "48000", "-f", "f32le", raw);
        var bytes = File.ReadAllBytes(raw);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        float peak = 0;
        for (int i = (int)(from * 48000); i < Math.Min(samples.Length, (int)(to * 48000)); i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    [Fact]
    public void An_exported_range_is_an_mp4_of_its_every_frame_with_the_bursts_and_their_sound()
    {
        Studio.editor.Snap = SnapMode.Off;
        Studio.editor.Add(2.5, Shell, 0xFF2E26, Studio.SkyAt(0.5f, 0.6f));
        Frames(200);   // the preview of placing is over
        Studio.Seek(7.3);
        Studio.SetRange(1.5, 3.5);
        Studio.loop = true;

        Assert.True(EventSystem.PressByName("ExportButton"));
        Assert.True(Exporter.Busy, Lumora.Shell.Toast.Current);
        Assert.Equal(1f / 30f, GameHost.StepOverride);
        Assert.True(AudioMixer.DeviceSilenced);
        Frames(20, Step);
        var panel = GameObject.Find("ExportPanel")!;
        Assert.True(panel.ActiveInHierarchy);
        // the show cannot be edited meanwhile: the veil takes the click on the sky
        Assert.True(EventSystem.IsPointerOverControl(new System.Numerics.Vector2(200, 100)));
        UntilEnded();

        var video = Path.Combine(_videos, "Untitled.mp4");
        Assert.True(File.Exists(video), Lumora.Shell.Toast.Current);
        Assert.Equal("Video saved to " + video, Lumora.Shell.Toast.Current);
        Assert.Equal("h264,320,180,60", Probe(video, "v:0", "stream=codec_name,width,height,nb_frames"));
        Assert.Equal(2.0, double.Parse(Probe(video, "v:0", "stream=duration"), CultureInfo.InvariantCulture), 2);
        Assert.Equal(2.0, double.Parse(Probe(video, "a:0", "stream=duration"), CultureInfo.InvariantCulture), 1);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(DataDir, "Recordings")));

        // the red burst at 2.5 s is 1 s into the video; before it the sky is dark, the screen's controls absent
        var before = FrameAt(video, 0.5, Path.Combine(ShotDir, "export-before.png"));
        var after = FrameAt(video, 1.3, Path.Combine(ShotDir, "export-after.png"));
        File.Copy(video, Path.Combine(ShotDir, "export.mp4"), overwrite: true);
        // before: only the shell's rising trail (drawn at the top tier, as every export is)
        Assert.True(before.red < 80 && before.lit < 100, $"a dark sky before the burst: {before}");
        Assert.True(after.red > 4 * before.red + 40, $"the red burst: {after} after {before}");
        Assert.True(PeakOfSound(video, 1.0, 2.0) > 0.02f, "the burst is heard");

        // the studio is as it was: real time, the speakers, the playhead and the loop
        Assert.Null(GameHost.StepOverride);
        Assert.False(AudioMixer.DeviceSilenced);
        Assert.IsType<NullGraphics>(RenderSystem.Graphics);
        Assert.False(Studio.playing);
        Assert.Equal(7.3, Studio.playhead, 6);
        Assert.True(Studio.loop);
        Frames(1);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_video_starts_on_a_clear_and_quiet_sky()
    {
        Studio.editor.Snap = SnapMode.Off;
        Studio.Seek(6);
        // placing shows the firework once, now; its cue is at 6 s, outside the range
        Assert.NotNull(Studio.PlaceAt(new System.Numerics.Vector2(160, 120)));
        Frames(3);
        Studio.SetRange(0, 2.5);
        Assert.True(Studio.Export(), Lumora.Shell.Toast.Current);
        UntilEnded();
        var video = Path.Combine(_videos, "Untitled.mp4");
        Assert.True(File.Exists(video), Lumora.Shell.Toast.Current);
        for (double t = 0.2; t < 2.5; t += 0.4)
        {
            var f = FrameAt(video, t, Path.Combine(ShotDir, "export-quiet.png"));
            Assert.True(f.lit < 40, $"nothing in the sky at {t:0.0} s: {f}");
        }
        Assert.True(PeakOfSound(video, 0, 2.4) < 0.01f, "no sound of the preview");
    }

    [Fact]
    public void Cancelling_keeps_no_file_and_gives_real_time_back()
    {
        Studio.editor.Add(1, Shell, 0xFF2E26, Studio.SkyAt(0.5f, 0.6f));
        // a busy machine had stepped the automatic tier down; the tier is the process's, so it is put back
        ParticleQuality.TrySet("auto");
        ParticleQuality.Tier = ParticleTier.Low;
        try
        {
            Assert.True(Studio.Export(), Lumora.Shell.Toast.Current);
            Frames(10, Step);
            // rendered at the top tier, whatever tier the load had set
            Assert.Equal(ParticleTier.High, ParticleQuality.Tier);
            // Escape closes the innermost thing: the export
            Assert.True(Studio.CloseInnermost());
            Assert.False(Exporter.Busy);
            Assert.Equal("Export cancelled", Lumora.Shell.Toast.Current);
            Assert.False(Directory.Exists(_videos) && Directory.GetFiles(_videos).Length > 0);
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(DataDir, "Recordings")));
            Assert.Null(GameHost.StepOverride);
            Assert.False(AudioMixer.DeviceSilenced);
            Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);
            Assert.True(ParticleQuality.Auto);
            Assert.Single(Studio.editor.Cues);

            // the same export again, left with the Studio: nothing half made is kept either
            Assert.True(Studio.Export(), Lumora.Shell.Toast.Current);
            Frames(5, Step);
            SceneManager.LoadSceneNow(StudioScene.Name);
            Frames(1);
            Assert.Null(GameHost.StepOverride);
            Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(DataDir, "Recordings")));
        }
        finally
        {
            ParticleQuality.TrySet("normal");
        }
    }

    [Fact]
    public void An_export_that_cannot_start_says_why_and_changes_nothing()
    {
        Assert.False(Studio.Export());
        Assert.Equal("Place some fireworks first", Lumora.Shell.Toast.Current);

        Studio.editor.Add(1, Shell, 0xFF2E26, Studio.SkyAt(0.5f, 0.6f));
        var ffmpeg = FfmpegTool.Ffmpeg;
        FfmpegTool.Ffmpeg = Path.Combine(DataDir, "no-ffmpeg");
        try
        {
            Assert.False(Studio.Export());
        }
        finally { FfmpegTool.Ffmpeg = ffmpeg; }
        Assert.Contains("ffmpeg is not installed", Lumora.Shell.Toast.Current, StringComparison.Ordinal);
        Assert.False(Exporter.Busy);
        Assert.Null(GameHost.StepOverride);
        Assert.False(AudioMixer.DeviceSilenced);
    }

    [Fact]
    public void A_video_name_already_taken_gets_a_number()
    {
        Directory.CreateDirectory(_videos);
        File.WriteAllText(Path.Combine(_videos, "Evening.mp4"), "earlier");
        File.WriteAllText(Path.Combine(_videos, "Evening 2.mp4"), "earlier");
        Assert.Equal(Path.Combine(_videos, "Evening 3.mp4"), StudioController.NextFreeVideo("Evening"));
        Assert.Equal(Path.Combine(_videos, "Morning.mp4"), StudioController.NextFreeVideo("Morning"));
    }
}
