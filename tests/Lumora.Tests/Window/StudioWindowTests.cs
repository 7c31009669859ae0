using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>The Studio in a real window: a show built by clicking the sky, saved, and played.</summary>
[Trait("Category", "Window")]
public class StudioWindowTests
{
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-studio-shots")).FullName;

    /// <summary>Pixels of the sky (above the timeline, right of the palette) that are clearly red or clearly
    /// cyan, away from the cues' markers (which show where a cue is while the show stands still).</summary>
    private static (int red, int cyan) Colours(SKBitmap bmp, int x0, int x1)
    {
        int red = 0, cyan = 0;
        for (int y = 120; y < 480; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                if ((Math.Abs(x - 450) < 34 && Math.Abs(y - 260) < 34) || (Math.Abs(x - 900) < 34 && Math.Abs(y - 240) < 34)) continue;
                var c = bmp.GetPixel(x, y);
                if (c.Red > 140 && c.Green < 90 && c.Blue < 90) red++;
                if (c.Blue > 140 && c.Green > 120 && c.Red < 110) cyan++;
            }
        return (red, cyan);
    }

    [Fact]
    public void A_show_built_by_clicking_the_sky_is_saved_and_plays_its_bursts()
    {
        var dir = AppRunner.NewTempDir("lumora-studio");
        string Shot(string n) => Path.Combine(ShotDir, n + ".png");
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.5, "press": "Colour0"}""",
            """{"at": 0.7, "tap": [450, 260]}""",
            """{"at": 0.9, "press": "Colour4"}""",
            """{"at": 1.1, "tap": [900, 240]}""",
            """{"at": 1.3, "press": "SaveButton"}""",
            $$"""{"at": 5.2, "screenshot": "{{Shot("placed")}}"}""",
            """{"at": 5.4, "press": "PlayButton"}""",
            $$"""{"at": 6.7, "screenshot": "{{Shot("playing")}}"}""",
            """{"at": 7.0, "quit": true}""");
        var data = Path.Combine(dir, "data");
        var r = AppRunner.Run(["--scene", "Studio", "--camera", "none", "--script", script, "--data-dir", data, "--seed", "4", .. AppRunner.FixedFrames], window: true);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Errors);

        var saved = File.ReadAllText(Path.Combine(data, "shows", "Show 1.json"));
        Assert.Contains("\"colour\": \"#FF2E26\"", saved, StringComparison.Ordinal);
        Assert.Contains("\"colour\": \"#33D9FF\"", saved, StringComparison.Ordinal);

        using var placed = AppRunner.Decode(Shot("placed"));
        using var playing = AppRunner.Decode(Shot("playing"));
        var before = (left: Colours(placed, 220, 660), right: Colours(placed, 660, 1260));
        var after = (left: Colours(playing, 220, 660), right: Colours(playing, 660, 1260));
        // the sky holds only the cues' small markers before playing; then a red burst on the left and a cyan one on the right
        Assert.True(before.left.red < 10 && before.right.cyan < 10, $"a quiet sky before playing: {before}");
        Assert.True(after.left.red > 60 && after.right.cyan > 60, $"a red burst on the left and a cyan one on the right: {after}");
    }

    [Fact]
    public void The_export_button_renders_the_show_into_a_video_with_a_progress_panel()
    {
        var dir = AppRunner.NewTempDir("lumora-studio");
        var videos = Path.Combine(dir, "Videos");
        var show = Path.Combine(dir, "short.json");
        File.WriteAllText(show, """
            { "format": "lumora-show", "version": 1, "length": 3,
              "cues": [
                { "time": 1, "firework": "FRWK002", "colour": "#FF2E26", "position": [-4, 5.5, 14] },
                { "time": 2, "firework": "FRWK002", "colour": "#33D9FF", "position": [4, 5.5, 14] } ] }
            """);
        string Shot(string n) => Path.Combine(ShotDir, n + ".png");
        // the render runs on the show's clock, whatever the machine's speed; quitting while the file is
        // being finished still finishes it
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.5, "press": "ExportButton"}""",
            $$"""{"at": 2.0, "screenshot": "{{Shot("exporting")}}"}""",
            """{"at": 9.0, "quit": true}""");
        var r = AppRunner.Run(["--show", show, "--camera", "none", "--script", script, "--data-dir", Path.Combine(dir, "data"), .. AppRunner.FixedFrames],
            window: true, timeout: TimeSpan.FromSeconds(150), env: new Dictionary<string, string> { ["XDG_VIDEOS_DIR"] = videos });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Errors);

        // the panel with its pink progress bar, over the studio
        using (var shot = AppRunner.Decode(Shot("exporting")))
        {
            int pink = 0;
            for (int y = 300; y < 350; y++)
                for (int x = 400; x < 880; x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.Red > 200 && c.Green < 120 && c.Blue > 120) pink++;
                }
            Assert.True(pink > 300, $"the progress bar: {pink} pink pixels");
        }

        var video = Path.Combine(videos, "short.mp4");
        Assert.True(File.Exists(video), r.Output + r.Errors);
        File.Copy(video, Path.Combine(ShotDir, "window-export.mp4"), overwrite: true);
        Assert.Equal("h264,1280,720,90", Studio.ShowExportTests.Probe(video, "v:0", "stream=codec_name,width,height,nb_frames"));
        Assert.Equal("aac", Studio.ShowExportTests.Probe(video, "a:0", "stream=codec_name"));
        // the red burst on the left 1 s in, the cyan one on the right 2 s in; no controls in the picture
        var red = Studio.ShowExportTests.FrameAt(video, 1.4, Shot("window-export-1.4"));
        var start = Studio.ShowExportTests.FrameAt(video, 0.1, Shot("window-export-0.1"));
        Assert.True(red.red > 200, $"the red burst: {red}");
        Assert.True(start.lit < 400, $"a dark sky and no controls at the start: {start}");
    }
}
