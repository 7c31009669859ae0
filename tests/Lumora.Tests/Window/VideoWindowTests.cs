using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>A video of a show recorded in a real window: an MP4 in the album and the Pictures folder that
/// ffprobe reads as H.264 at half the window's size, 30 frames a second, with sound, about as long as
/// the recording; its pictures hold the show and none of the screen's controls.</summary>
[Trait("Category", "Window")]
public class VideoWindowTests
{
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-video-shots")).FullName;

    internal static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (text + err.Result).Trim();
    }

    private static string Probe(string file, string stream, string entries) =>
        Run("ffprobe", "-v", "error", "-select_streams", stream, "-show_entries", entries, "-of", "csv=p=0", file);

    [Fact]
    public void A_three_second_recording_of_a_show_is_an_mp4_with_the_show_and_its_sound()
    {
        var dir = AppRunner.NewTempDir("lumora-video");
        var pictures = Path.Combine(dir, "Pictures");
        var data = Path.Combine(dir, "data");
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.3, "press": "TabFireworks"}""",
            """{"at": 0.5, "press": "FireworkFRWK001"}""",
            """{"at": 0.6, "press": "TabFireworks"}""",
            """{"at": 0.8, "press": "SideMenuButton"}""",
            """{"at": 1.0, "press": "RecordButton"}""",
            """{"at": 1.1, "tap": [500, 220]}""",
            """{"at": 1.6, "tap": [800, 220]}""",
            """{"at": 2.2, "tap": [640, 300]}""",
            """{"at": 4.0, "press": "RecordButton"}""",
            """{"at": 9.0, "quit": true}""");
        // real time: the recording's clock is the wall clock, as a player's would be
        var r = AppRunner.Run(["--scene", "Display", "--camera", "virtual", "--script", script, "--data-dir", data, "--seed", "5"],
            window: true, timeout: TimeSpan.FromSeconds(120), env: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Errors);

        var video = Assert.Single(Directory.GetFiles(Path.Combine(data, "Lumora"), "*.mp4"));
        Assert.Matches(@"^lumora_video\d\d-\d\d-\d\d_\d\d-\d\d-\d\d\.mp4$", Path.GetFileName(video));
        Assert.True(File.Exists(Path.Combine(pictures, "Lumora", Path.GetFileName(video))), "the gallery copy is in the Pictures folder");
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "Recordings")));
        File.Copy(video, Path.Combine(ShotDir, "window-video.mp4"), overwrite: true);

        Assert.Equal("h264,640,360,30/1", Probe(video, "v:0", "stream=codec_name,width,height,r_frame_rate"));
        Assert.Equal("aac,48000,2", Probe(video, "a:0", "stream=codec_name,sample_rate,channels"));
        double duration = double.Parse(Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video), CultureInfo.InvariantCulture);
        Assert.InRange(duration, 2.5, 3.6);

        // a picture from the middle: the show over the camera picture, without the exit button or the menu
        var frame = Path.Combine(ShotDir, "video-frame.png");
        Run("ffmpeg", "-v", "error", "-y", "-nostdin", "-ss", "2", "-i", video, "-frames:v", "1", frame);
        using var shot = AppRunner.Decode(frame);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        var (colours, lit) = AppRunner.Variety(shot);
        Assert.True(colours > 20 && lit > 0.3, $"colours {colours}, lit {lit:0.00}");
        int bright = 0;
        for (int y = 40; y < 250; y++)
            for (int x = 100; x < 540; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 170 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 230) bright++;
            }
        Assert.True(bright > 20, $"bright sparks {bright}");
        // the window's controls are round glass buttons with bright rims at fixed places: the exit
        // button's (top left) and the side menu's are not in the picture
        Assert.True(Ring(shot, 30, 30) < 2, "no exit button in the video");
        Assert.True(Ring(shot, 610, 30) < 2, "no side-menu button in the video");
    }

    /// <summary>Very bright pixels on the rim of a control (centre in video pixels, radius 18) that the
    /// camera picture does not have there.</summary>
    private static int Ring(SKBitmap b, int cx, int cy)
    {
        int n = 0;
        for (int a = 0; a < 360; a += 10)
        {
            int x = cx + (int)(18 * Math.Cos(a * Math.PI / 180)), y = cy + (int)(18 * Math.Sin(a * Math.PI / 180));
            var c = b.GetPixel(x, y);
            if (c.Green > 200 && c.Blue > 200 && c.Red < 150) n++;
        }
        return n;
    }

    [Fact]
    public void Quitting_during_a_recording_keeps_the_video_in_the_apps_album()
    {
        var dir = AppRunner.NewTempDir("lumora-video-quit");
        var data = Path.Combine(dir, "data");
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.3, "press": "SideMenuButton"}""",
            """{"at": 0.5, "press": "RecordButton"}""",
            """{"at": 2.0, "quit": true}""");
        var r = AppRunner.Run(["--headless", "--scene", "Display", "--camera", "none", "--script", script, "--data-dir", data],
            window: false, env: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = Path.Combine(dir, "Pictures") });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var video = Assert.Single(Directory.GetFiles(Path.Combine(data, "Lumora"), "lumora_video*.mp4"));
        double duration = double.Parse(Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video), CultureInfo.InvariantCulture);
        Assert.InRange(duration, 1.3, 1.7);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "Recordings")));
    }
}
