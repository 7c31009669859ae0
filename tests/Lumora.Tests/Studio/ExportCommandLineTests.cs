/*
 * Runs the program as a separate process and judges an export from outside: by exit status, the
 * text on its outputs and the video file. Each test works in a new temporary folder, which also
 * holds the program's data. One test reads a finished video back with the helpers of
 * ShowExportTests; the others check that a failed export leaves one message and no video.
 */
using System.Globalization;
using Lumora.Tests.Window;

namespace Lumora.Tests.Studio;

/// <summary>The real program rendering a show to a video from the command line, headless.</summary>
public class ExportCommandLineTests
{
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-studio-shots")).FullName;

    /// <summary>A 10 s show on the built-in track: a red shell bursting at 3 s on the left and a cyan one
    /// at 6 s on the right.</summary>
    internal static string TenSecondShow(string dir)
    {
        var path = Path.Combine(dir, "ten.json");
        File.WriteAllText(path, """
            { "format": "lumora-show", "version": 1, "length": 10, "music": "builtin:night-pulse",
              "cues": [
                { "time": 3, "firework": "FRWK002", "colour": "#FF2E26", "position": [-4, 5.5, 14] },
                { "time": 6, "firework": "FRWK002", "colour": "#33D9FF", "position": [4, 5.5, 14] } ] }
            """);
        return path;
    }

    [Fact]
    public void A_headless_export_of_a_ten_second_show_is_an_mp4_of_ten_seconds_with_its_picture_and_sound()
    {
        var dir = AppRunner.NewTempDir("lumora-export");
        var video = Path.Combine(dir, "out.mp4");
        var r = AppRunner.Run(["--headless", "--size", "320x180", "--data-dir", Path.Combine(dir, "data"), "--show", TenSecondShow(dir), "--export", video],
            window: false, timeout: TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal("Exported " + video, r.Output.Trim());
        File.Copy(video, Path.Combine(ShotDir, "export-ten.mp4"), overwrite: true);

        // 300 frames are the 10 s of the show at 30 frames a second.
        Assert.Equal("h264,320,180,300", ShowExportTests.Probe(video, "v:0", "stream=codec_name,width,height,nb_frames"));
        Assert.Equal(10.0, double.Parse(ShowExportTests.Probe(video, "v:0", "stream=duration"), CultureInfo.InvariantCulture), 2);
        Assert.Equal("aac", ShowExportTests.Probe(video, "a:0", "stream=codec_name"));
        // One decimal only, against two for the picture: AAC holds sound in blocks of 1024
        // samples, so its length need not meet 10 s exactly.
        Assert.Equal(10.0, double.Parse(ShowExportTests.Probe(video, "a:0", "stream=duration"), CultureInfo.InvariantCulture), 1);
        // the music sounds from the start; the bursts come at their times
        Assert.True(ShowExportTests.PeakOfSound(video, 0.2, 1.5) > 0.05f, "the music is heard");
        var early = ShowExportTests.FrameAt(video, 0.5, Path.Combine(ShotDir, "export-ten-0.5.png"));
        // This is 0.4 s after the red burst and well before the cyan one at 6 s. FrameAt counts
        // pixels, so the limits below are out of 320 × 180 = 57,600.
        var red = ShowExportTests.FrameAt(video, 3.4, Path.Combine(ShotDir, "export-ten-3.4.png"));
        Assert.True(early.lit < 60, $"a dark sky first: {early}");
        Assert.True(red.red > 40, $"the red burst at 3 s: {red}");
    }

    /// <summary>
    /// OUT stands for the test's folder in both the arguments and the message. Status 2 goes with
    /// arguments refused as such, status 1 with a show that cannot be found or read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--export", "OUT/x.mp4" }, 2, "--export needs --show: the show to render")]
    [InlineData(new[] { "--show", "demo", "--export", "OUT/x.mkv" }, 2, "--export needs a file name ending in .mp4")]
    [InlineData(new[] { "--show", "demo", "--export", "OUT/missing/x.mp4" }, 2, "--export: no such folder: OUT/missing")]
    [InlineData(new[] { "--show", "no-such-show", "--export", "OUT/x.mp4" }, 1, "export failed: no show named no-such-show")]
    [InlineData(new[] { "--show", "OUT/hostile.json", "--export", "OUT/x.mp4" }, 1, "export failed: hostile.json: cue 1: unknown firework \"NOPE001\"")]
    public void An_export_that_cannot_be_made_says_why_in_one_line(string[] args, int status, string message)
    {
        var dir = AppRunner.NewTempDir("lumora-export");
        File.WriteAllText(Path.Combine(dir, "hostile.json"), """{"format": "lumora-show", "version": 1, "cues": [{"time": 1, "firework": "NOPE001", "position": [0,0,0]}]}""");
        var r = AppRunner.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), .. args.Select(a => a.Replace("OUT", dir, StringComparison.Ordinal))], window: false);
        Assert.Equal(status, r.ExitCode);
        // The whole error output must equal the message, so a stack trace or a second line fails
        // the test.
        Assert.Equal(message.Replace("OUT", dir, StringComparison.Ordinal), r.Errors.Trim());
        Assert.False(File.Exists(Path.Combine(dir, "x.mp4")));
    }

    [Fact]
    public void Without_ffmpeg_the_export_fails_in_one_line()
    {
        var dir = AppRunner.NewTempDir("lumora-export");
        // a PATH without ffmpeg on it
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        // The show is a valid one, so the missing tool is what stops the export, with status 1
        // like the other failures past the arguments.
        var r = AppRunner.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--show", TenSecondShow(dir), "--export", Path.Combine(dir, "x.mp4")],
            window: false, env: new Dictionary<string, string> { ["PATH"] = bin });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("export failed: " + Lumora.Engine.Device.VideoEncoder.FfmpegMissing, r.Errors.Trim());
        Assert.False(File.Exists(Path.Combine(dir, "x.mp4")));
    }
}
