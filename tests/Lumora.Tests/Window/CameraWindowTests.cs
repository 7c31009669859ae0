/*
 * Runs the program in a real window and judges it by the screenshots it leaves behind. One test
 * writes a timed script of presses, taps and a drag, waits for the program to exit and then
 * decodes the PNG files that the script asked for. The other hands a shell driver to AppRunner,
 * which types a path with xdotool, grabs the display with ffmpeg and leaves its results in the
 * test's own folder. The pixel helpers reduce a picture to mean colours, centres of red or green
 * areas, or edges, so the checks compare a few numbers against ranges and not against a stored
 * picture.
 */
using Lumora.Engine;
using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>The camera background in a real window: the virtual camera behind the show, a filter over
/// both, and a gallery picture moved and turned.</summary>
[Trait("Category", "Window")]
public class CameraWindowTests
{
    /// <summary>
    /// Created when the type is initialised, so the script can name files in it straight away. The
    /// name is fixed, so a later run writes its screenshots over the same files.
    /// </summary>
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-camera-shots")).FullName;

    /// <summary>
    /// Averages every third pixel each way; x1 and y1 are exclusive. The box 300..500 by 560..700
    /// gives 67 by 47 samples. The box must not be empty: with n at 0 the division yields NaN, and
    /// every comparison with NaN is false.
    /// </summary>
    private static (double r, double g, double b) Mean(SKBitmap bmp, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var c = bmp.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>Centre of the pixels that are clearly red (or green), top-left origin.</summary>
    private static (double x, double y, int n) Centre(SKBitmap bmp, bool red)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                // The test picture's red (0.9, 0.1, 0.1) comes to about 230, 26, 26 and its green
                // to about 26, 217, 26, so both clear the limits by a wide margin. Blended pixels
                // along the seam can match neither colour and are then left out.
                bool hit = red ? c.Red > 150 && c.Green < 80 && c.Blue < 80 : c.Green > 150 && c.Red < 80 && c.Blue < 80;
                if (!hit) continue;
                sx += x; sy += y; n++;
            }
        // No hit gives (0, 0, 0) and not NaN, so a caller has to look at n before the position
        // means anything.
        return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
    }

    [Fact]
    public void The_virtual_camera_shows_behind_the_show_through_a_filter_and_a_gallery_picture_moves_and_turns()
    {
        var dir = AppRunner.NewTempDir("lumora-camera");
        var pictures = Directory.CreateDirectory(Path.Combine(dir, "Pictures")).FullName;
        // a 3:2 picture, red on the left and green on the right
        var pic = new Texture2D(300, 200);
        // Every row is the same, so the picture looks alike whether rows count from the top or the
        // bottom; only left and right matter.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 300; x++) pic.SetPixel(x, y, x < 150 ? new Color(0.9f, 0.1f, 0.1f, 1) : new Color(0.1f, 0.85f, 0.1f, 1));
        Png.Save(pic, Path.Combine(pictures, "halves.png"));
        string Shot(string n) => Path.Combine(ShotDir, n + ".png");
        // The order matters. Three presses of TutorialNext come before anything else, and
        // TabFireworks is pressed a second time before the tap in the sky. FilterNormal comes
        // before the gallery steps because a grey picture would hold no red or green for Centre to
        // find. The drag runs from (640, 360) to (840, 260), which fixes the position expected at
        // the end, and 1.5 seconds pass between the turn and its screenshot.
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.3, "press": "TabFireworks"}""",
            """{"at": 0.5, "press": "FireworkFRWK001"}""",
            """{"at": 0.6, "press": "TabFireworks"}""",
            """{"at": 1.0, "tap": [640, 200]}""",
            $$"""{"at": 3.2, "screenshot": "{{Shot("camera")}}"}""",
            """{"at": 3.3, "press": "SideMenuButton"}""",
            """{"at": 3.6, "press": "FilterButton"}""",
            """{"at": 4.0, "press": "FilterMono"}""",
            """{"at": 4.1, "press": "HideFiltersButton"}""",
            $$"""{"at": 4.6, "screenshot": "{{Shot("mono")}}"}""",
            """{"at": 4.7, "press": "FilterButton"}""",
            """{"at": 4.9, "press": "FilterNormal"}""",
            """{"at": 5.0, "press": "HideFiltersButton"}""",
            """{"at": 5.2, "press": "GalleryButton"}""",
            """{"at": 5.5, "press": "ChooseImageButton"}""",
            """{"at": 5.9, "press": "Picture0"}""",
            $$"""{"at": 6.4, "screenshot": "{{Shot("gallery")}}"}""",
            """{"at": 6.6, "hold": [640, 360], "for": 0.6, "to": [840, 260]}""",
            """{"at": 7.4, "press": "EditRotateLeft"}""",
            $$"""{"at": 8.9, "screenshot": "{{Shot("moved")}}"}""",
            """{"at": 9.0, "quit": true}""");
        // XDG_PICTURES_DIR points at the test's own folder, where halves.png is the only picture,
        // so the script's Picture0 does not depend on what the user has at home.
        var r = AppRunner.Run(["--scene", "Display", "--camera", "virtual", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "3", .. AppRunner.FixedFrames],
            window: true, env: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Errors);

        using var camera = AppRunner.Decode(Shot("camera"));
        // the virtual camera's dusk picture, far brighter and bluer than the night sky, fills the lower view too
        var low = Mean(camera, 300, 560, 500, 700);
        // Mean returns channels on a 0..255 scale, so blue has to average above 80 as well as
        // exceed red.
        Assert.True(low.b > 80 && low.b > low.r, $"camera picture behind the show: {low}");

        using var mono = AppRunner.Decode(Shot("mono"));
        var m = Mean(mono, 300, 560, 500, 700);
        // In a grey picture the three channels are equal; 6 of 255 is the slack allowed. The box
        // is the one just shown to be bluer than red, so a filter that did nothing would be likely
        // to fail here.
        Assert.True(Math.Abs(m.r - m.b) < 6 && Math.Abs(m.g - m.b) < 6, $"the mono filter leaves grey: {m}");

        using var gallery = AppRunner.Decode(Shot("gallery"));
        var red0 = Centre(gallery, red: true);
        var green0 = Centre(gallery, red: false);
        // Centre looks at every second pixel both ways, so 100 hits stand for roughly 400 pixels.
        // The counts come first because an empty result reports its centre as (0, 0).
        Assert.True(red0.n > 100 && green0.n > 100, "the picture is shown");
        Assert.True(green0.x - red0.x > 150, "red on the left of green");

        using var moved = AppRunner.Decode(Shot("moved"));
        var red1 = Centre(moved, red: true);
        var green1 = Centre(moved, red: false);
        // a quarter turn anticlockwise puts the red half below the green one
        Assert.True(red1.y - green1.y > 150 && Math.Abs(red1.x - green1.x) < 60, $"turned: red {red1}, green {green1}");
        // the picture's middle is where its halves meet: dragged 200 right and 100 up from the screen's middle
        var (left, right, seam) = Seam(moved);
        // The drag moves the middle from x 640 to 840, and the range allows 50 pixels either way.
        // After the quarter turn the left and right edges are the picture's short sides apart, but
        // their midpoint is still its middle.
        Assert.InRange((left + right) / 2.0, 790, 890);
        // Likewise 360 - 100 = 260, give or take 50. The seam can stand for the vertical middle
        // because the turn has made it horizontal.
        Assert.InRange(seam, 210, 310);
    }

    /// <summary>The browser opened by the script, a path typed with the window system's own keys, Enter.</summary>
    private const string TypingDriver = """
        dotnet "$APP" --scene Display --camera none --size 1280x720 --data-dir "$DATA" --script "$OUT/script.jsonl" >"$OUT/out.txt" 2>"$OUT/err.txt" &
        app=$!
        wait_log "Picture browser open" 1; sleep 0.5
        xdotool type --delay 30 "$OUT/typed red.png"
        xdotool key Return
        wait_log "Show Path: " 1
        # the edit mode's bar shows once the picture is up
        sleep 1.5
        ffmpeg -loglevel error -f x11grab -video_size 1280x720 -i "$DISPLAY+0,0" -frames:v 1 -y "$OUT/typed.png"
        w=$(xdotool search --name "Lumora Fireworks" | head -1)
        xdotool key --window "$w" ctrl+q
        wait $app; echo $? >"$OUT/exit.txt"
        """;

    [Fact]
    public async Task A_path_typed_on_the_keyboard_into_the_picture_browser_opens_that_picture()
    {
        var dir = AppRunner.NewTempDir("lumora-typed");
        var pic = new Texture2D(320, 200);
        pic.Fill(new Color(0.9f, 0.1f, 0.1f, 1));
        Png.Save(pic, Path.Combine(dir, "typed red.png"));
        // The returned path is not needed, since the driver names script.jsonl in the same folder
        // itself. The script has no quit step: it stops at the open picture browser, and the
        // driver types the path and later closes the program with ctrl+q.
        AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.6, "press": "SideMenuButton"}""",
            """{"at": 1.0, "press": "GalleryButton"}""",
            """{"at": 1.6, "press": "ChooseImageButton"}""");
        var data = await AppRunner.RunDriverAsync(dir, TypingDriver);
        // The driver writes this file last, after waiting for the program, so it holds the
        // program's own exit code; Trim removes the newline that echo adds.
        Assert.Equal("0", File.ReadAllText(Path.Combine(dir, "exit.txt")).Trim());
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        // The full path must come through, including the space in the file name, so a lost or
        // altered key press fails here before any pixel is looked at.
        Assert.Contains("Show Path: " + Path.Combine(dir, "typed red.png"), log);
        Assert.DoesNotContain("Failed to load", log);
        using var shot = AppRunner.Decode(Path.Combine(dir, "typed.png"));
        var (_, _, n) = Centre(shot, red: true);
        // sampled every second pixel: the red picture fills most of the screen behind the controls
        Assert.True(n > 640 * 360 / 2, $"only {n} red samples: the picture is not behind the show");
    }

    /// <summary>The picture's left and right edges and the row where its green top half meets its red bottom
    /// half, looked for between the screen's controls.</summary>
    private static (int left, int right, int seam) Seam(SKBitmap bmp)
    {
        // The limits start inside out so that the first hit replaces them. With no hit in a
        // 1280x720 picture the result is (1280, 0, 720): the midpoint 640 and the seam 720 both
        // fall outside the ranges the test accepts.
        int left = bmp.Width, right = 0, seam = bmp.Height;
        for (int y = 110; y < 470; y++)
            for (int x = 120; x < 1130; x++)
            {
                var c = bmp.GetPixel(x, y);
                // These are the same colour limits as in Centre; change them together, or the two
                // helpers will disagree about which pixels belong to the picture.
                bool redish = c.Red > 150 && c.Green < 80 && c.Blue < 80, greenish = c.Green > 150 && c.Red < 80 && c.Blue < 80;
                if (!redish && !greenish) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                // Takes the topmost red row, which is the seam only while red lies below green.
                // The test checks that order before it calls this.
                if (redish) seam = Math.Min(seam, y);
            }
        return (left, right, seam);
    }
}
