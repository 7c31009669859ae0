/*
 * Exercises camera feeds from device list to texture, and the checks made on picture files.
 * Cameras deliver on their own threads while a feed updates its texture as the world is stepped,
 * so the tests use StepUntil to step frames in real time until a condition holds.
 * CameraSystem.Configure picks the source: the system's webcams, a virtual camera, a video file or
 * none. Video files are read by an ffmpeg child process, which some tests replace with a small
 * shell script or a missing path to bring about failures.
 */
using System.Diagnostics;
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

public sealed class CameraTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumora-cam").FullName;

    protected override void Dispose(bool disposing)
    {
        // Feeds are stopped first, because a running reader may still use files in the folder
        // deleted below.
        CameraFeed.StopAll();
        base.Dispose(disposing);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Steps frames (with real time passing, since cameras deliver on their own threads) until done.</summary>
    private static bool StepUntil(Func<bool> done, int milliseconds = 8000)
    {
        // Limits the wait by real time, not frames, so a feed that never delivers gives false
        // instead of hanging the test.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            World.Step(1f / 60f);
            if (done()) return true;
            // Gives the camera threads time to produce a picture between steps.
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void Only_the_newest_frame_is_handed_over()
    {
        var x = new FrameExchange();
        var tex = new Texture2D(1, 1);
        for (uint v = 1; v <= 3; v++)
        {
            // The writer fills the buffer first and publishes it afterwards. Three frames are
            // published with no take between them, so the first two must be dropped.
            x.WriteBuffer(2, 1).AsSpan().Fill(v);
            x.Publish(2, 1);
        }
        // Taking resizes the 1 × 1 texture to the frame's 2 × 1, and takes the frame out, so a
        // second try finds nothing new.
        Assert.True(x.TryTake(tex));
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(3u, tex.Pixels[0]);
        Assert.False(x.TryTake(tex));
    }

    [Fact]
    public void Webcams_are_listed_from_the_system_in_device_order_with_their_facing()
    {
        var sys = Path.Combine(_dir, "sys");
        // Builds one device folder in the form Linux shows under sysfs, with the name and index
        // files ending in a newline that the reader must trim.
        void Node(string node, string name, string index)
        {
            Directory.CreateDirectory(Path.Combine(sys, node));
            File.WriteAllText(Path.Combine(sys, node, "name"), name + "\n");
            File.WriteAllText(Path.Combine(sys, node, "index"), index + "\n");
        }
        // Created first and numbered 10, so neither creation order nor plain text order, which
        // puts video10 before video2, gives the expected list.
        Node("video10", "USB Camera", "0");
        Node("video2", "Integrated Camera: Integrated C", "0");
        Node("video3", "Integrated Camera: Integrated C", "1");   // the metadata node of the same webcam
        CameraSystem.SysfsRoot = sys;
        CameraSystem.Configure(null);

        Assert.Equal(
            [new CameraDevice("Integrated Camera: Integrated C", true), new CameraDevice("USB Camera", false)],
            CameraSystem.Devices);

        // Naming the front cameras outright overrides the facing worked out from the name, in both
        // directions.
        CameraSystem.FrontFacingNames = ["USB Camera"];
        Assert.True(CameraSystem.IsFrontFacing("USB Camera"));
        Assert.False(CameraSystem.IsFrontFacing("Integrated Camera: Integrated C"));
    }

    [Theory]
    [InlineData("none", 0)]
    [InlineData("virtual", 2)]
    public void The_camera_option_chooses_the_list(string option, int count)
    {
        CameraSystem.Configure(option);
        Assert.Equal(count, CameraSystem.Devices.Count);
    }

    [Fact]
    public void A_virtual_camera_delivers_live_pictures_and_stops()
    {
        CameraSystem.Configure("virtual");
        var feed = new CameraFeed(CameraSystem.VirtualName, 320, 180);
        // Until the first picture arrives the feed reports a placeholder width of 16, so callers
        // cannot take the size from it yet.
        Assert.Equal(16, feed.Width);
        feed.Play();
        // The width becomes that of the delivered picture, 640, and not the 320 asked for.
        Assert.True(StepUntil(() => feed.Width == 640));
        int version = feed.Texture.Version;
        // The version rises with each new picture, so passing two more shows a live feed and not
        // one still image.
        Assert.True(StepUntil(() => feed.Texture.Version > version + 2), "the picture keeps changing");
        feed.Stop();
        Assert.False(feed.IsPlaying);
        Assert.Equal(0, CameraFeed.PlayingCount);
    }

    [Fact]
    public void A_video_file_plays_as_a_camera_and_leaves_no_reader_behind()
    {
        var video = Path.Combine(_dir, "clip.mp4");
        // Makes a one-second clip of 160 × 120 at ten frames a second; this test needs a real
        // ffmpeg on the path.
        var make = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i",
            "testsrc=size=160x120:rate=10:duration=1", "-pix_fmt", "yuv420p", video])
        { RedirectStandardError = true })!;
        Assert.True(make.WaitForExit(20000) && make.ExitCode == 0, "ffmpeg made the test clip");

        CameraSystem.Configure(video);
        var device = Assert.Single(CameraSystem.Devices);
        var feed = new CameraFeed(device.Name, 640, 480);
        feed.Play();
        // The clip's own size wins over the 640 × 480 requested. A feed error is used as the
        // failure message if no frame comes.
        Assert.True(StepUntil(() => feed.Width == 160 && feed.Height == 120), feed.Error ?? "no frame");
        Assert.Equal(1, ChildProcesses.RunningCount);
        feed.Stop();
        // Checked straight after Stop with no step between, so Stop must have ended the reader
        // process by the time it returns.
        Assert.Equal(0, ChildProcesses.RunningCount);
    }

    [Fact]
    public void A_camera_that_goes_away_mid_feed_stops_the_feed_with_a_reason()
    {
        // a stand-in ffmpeg that delivers two 4×4 frames and then dies, as an unplugged webcam does
        var ffprobe = Script("ffprobe", "echo 4x4");
        // At four bytes a pixel a 4 × 4 frame is 64 bytes, so 128 bytes are two frames; the text
        // on stderr becomes the feed's error.
        var ffmpeg = Script("ffmpeg", "head -c 128 /dev/zero; echo 'device disconnected' >&2; exit 1");
        FfmpegTool.Ffprobe = ffprobe;
        FfmpegTool.Ffmpeg = ffmpeg;
        CameraSystem.Configure(Path.Combine(_dir, "gone.mp4"));
        var feed = new CameraFeed(CameraSystem.Devices[0].Name);
        feed.Play();
        Assert.True(StepUntil(() => !feed.IsPlaying));
        // The size of the last picture stays readable after the feed has ended.
        Assert.Equal(4, feed.Width);
        Assert.Equal("device disconnected", feed.Error);
        Assert.Equal(0, ChildProcesses.RunningCount);
    }

    [Fact]
    public void Without_ffmpeg_a_camera_fails_cleanly()
    {
        FfmpegTool.Ffmpeg = FfmpegTool.Ffprobe = Path.Combine(_dir, "no-such-ffmpeg");
        CameraSystem.Configure(Path.Combine(_dir, "clip.mp4"));
        var feed = new CameraFeed(CameraSystem.Devices[0].Name);
        // Play itself does not throw; the failure shows while stepping, as a feed that has stopped
        // and has its Error set.
        feed.Play();
        Assert.True(StepUntil(() => !feed.IsPlaying));
        Assert.Equal("ffmpeg is not installed", feed.Error);
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit: it starts with all bits set, folds
    /// in each byte from the lowest bit up, and inverts the result. The size test needs it to sign
    /// a changed header.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Outside Windows a script can be started as a program only if it has the execute
        // permission.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void Pictures_that_are_not_pictures_or_too_large_are_refused_before_decoding()
    {
        var junk = Path.Combine(_dir, "junk.png");
        // Nine bytes that match no picture signature, so the file is refused by its content
        // although it is named .png.
        File.WriteAllBytes(junk, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        Assert.Null(PictureFile.TryLoad(junk, out var error));
        Assert.Equal("not a picture", error);

        var small = new Texture2D(4, 3);
        small.Fill(new Color(1, 0, 0, 1));
        var png = Png.Encode(small);
        var ok = PictureFile.Decode(png, out error);
        Assert.NotNull(ok);
        Assert.Equal((4, 3), (ok.Width, ok.Height));
        Assert.Equal(small.Pixels[0], ok.Pixels[0]);

        var truncated = Path.Combine(_dir, "cut.png");
        // Half a PNG still has a valid header, so here the decoding fails; TryLoad must answer
        // null and not throw.
        File.WriteAllBytes(truncated, png[..(png.Length / 2)]);
        Assert.Null(PictureFile.TryLoad(truncated, out error));

        // a 20 000 × 20 000 picture: the header says so, and nothing is decoded
        var huge = (byte[])png.Clone();
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so width is at offset 16 and height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 20000);
        // The checksum follows the 13 header bytes, at 16 + 13 = 29, and covers type and data, 17
        // bytes from offset 12. With it correct, only the size can be the ground for refusal.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Crc32(huge.AsSpan(12, 17)));
        Assert.Null(PictureFile.Decode(huge, out error));
        Assert.Contains("too large", error);
    }
}
