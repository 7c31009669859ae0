namespace Lumora.Tests.Window;

/// <summary>
/// The real program in a window under Xvfb, driven by the window system's own clicks and keys (xdotool):
/// every click presses and releases at once, as a touchpad tap does. The walk goes through the menu's
/// panels and to the display, launches fireworks there and comes back, the window is resized and Ctrl+Q quits; the next start reopens
/// at that size with the app's icon, and SIGTERM shuts it down like the quit button.
/// </summary>
[Trait("Category", "Window")]
public class InstantClickWindowTests
{
    private const string Driver = """
        shot() { ffmpeg -loglevel error -f x11grab -video_size 1280x720 -i "$DISPLAY+0,0" -frames:v 1 -y "$OUT/$1.png"; }
        click() { xdotool mousemove "$1" "$2" click 1; }
        # a loaded machine can take seconds to draw the first frame: a black grab packs to a few kB
        shot_drawn() {
          for i in $(seq 1 150); do
            shot "$1"; [ "$(stat -c %s "$OUT/$1.png")" -gt 20000 ] && return 0; sleep 0.2
          done
          echo "the window drew nothing" >&2; return 1
        }

        dotnet "$APP" --data-dir "$DATA" >"$OUT/out1.txt" 2>"$OUT/err1.txt" &
        app=$!
        wait_log "Scene Menu started" 1; shot_drawn menu; sleep 1.5; shot menu
        click 640 536; sleep 1.2; shot games
        click 139 639; sleep 1.2; shot back-from-games
        click 96 62; sleep 1.2; shot side
        xdotool key Escape; sleep 1.2; shot side-closed
        click 640 420; wait_log "Scene Display started" 1; sleep 2; shot display
        xdotool key Escape; sleep 1.2; shot display-untutored
        click 64 154; sleep 1.2; click 188 188; sleep 0.8
        click 560 240; sleep 0.2; click 760 200; sleep 0.2; click 960 260; sleep 1.6; shot launched
        xdotool key Escape; sleep 0.8
        xdotool key Escape; wait_log "Scene Menu started" 2; sleep 2; shot menu-again
        w=$(xdotool search --name "Lumora Fireworks" | head -1)
        xdotool windowsize "$w" 1100 660; sleep 1.5
        xdotool key --window "$w" ctrl+q
        wait $app; echo $? >"$OUT/exit1.txt"

        dotnet "$APP" --data-dir "$DATA" >"$OUT/out2.txt" 2>"$OUT/err2.txt" &
        app=$!
        wait_log "Scene Menu started" 3; sleep 1
        w=$(xdotool search --name "Lumora Fireworks" | head -1)
        xdotool getwindowgeometry "$w" >"$OUT/geometry.txt"
        xprop -id "$w" _NET_WM_ICON | head -c 100 >"$OUT/icon.txt"
        kill -TERM $app
        wait $app; echo $? >"$OUT/exit2.txt"
        """;

    [Fact]
    public async Task Instant_clicks_walk_the_menu_and_the_window_keeps_its_size_icon_and_quits_cleanly()
    {
        var dir = AppRunner.NewTempDir("lumora-instant");
        var data = await AppRunner.RunDriverAsync(dir, Driver);
        string Read(string name) => File.ReadAllText(Path.Combine(dir, name)).Trim();

        // Ctrl+Q quits as the quit button does; SIGTERM too, with the status a shell expects
        Assert.Equal("0", Read("exit1.txt"));
        Assert.Equal("143", Read("exit2.txt"));
        // the console holds at most the one line about a missing sound card
        foreach (var name in new[] { "err1.txt", "err2.txt" })
        {
            var lines = Read(name).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length <= 1 && lines.All(l => l.StartsWith("No sound device", StringComparison.Ordinal)), name + ": " + Read(name));
        }
        Assert.Equal("", Read("out1.txt"));

        using var menu = AppRunner.Decode(Path.Combine(dir, "menu.png"));
        double Diff(string name)
        {
            using var b = AppRunner.Decode(Path.Combine(dir, name + ".png"));
            return AppRunner.Difference(menu, b);
        }
        Assert.True(Diff("games") > 0.05, "the games cards did not open");
        Assert.True(Diff("back-from-games") < 0.12, "the back button did not close the games cards");
        Assert.True(Diff("side") > 0.05, "the side menu did not open");
        Assert.True(Diff("side-closed") < 0.12, "Escape did not close the side menu");
        Assert.True(Diff("display") > 0.3, "the display did not open");
        // the first back key closes the display's tutorial, the second leaves
        Assert.True(Diff("display-untutored") > 0.3, "the first Escape left the display");
        using (var display = AppRunner.Decode(Path.Combine(dir, "display.png")))
        using (var untutored = AppRunner.Decode(Path.Combine(dir, "display-untutored.png")))
            Assert.True(AppRunner.Difference(display, untutored) > 0.03, "Escape did not close the tutorial");
        // a firework picked and three clicks on the sky: rockets and bursts light it
        using (var untutored = AppRunner.Decode(Path.Combine(dir, "display-untutored.png")))
        using (var launched = AppRunner.Decode(Path.Combine(dir, "launched.png")))
        {
            int before = LitSky(untutored), after = LitSky(launched);
            Assert.True(after > before + 40, $"the clicks launched nothing ({after} lit sky pixels against {before})");
        }
        Assert.True(Diff("menu-again") < 0.12, "Escape did not return to the menu");

        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.Contains("Scene Display started", log);
        Assert.Contains("Geometry: 1100x660", Read("geometry.txt"));
        Assert.Contains("Icon (128 x 128)", Read("icon.txt"));
        Assert.Contains("Ended by a signal after the normal shutdown (status 143)", log);
    }

    /// <summary>Bright pixels in the sky right of the firework list, above the hills.</summary>
    private static int LitSky(SkiaSharp.SKBitmap b)
    {
        using var sky = new SkiaSharp.SKBitmap();
        b.ExtractSubset(sky, SkiaSharp.SKRectI.Create(300, 40, 800, 400));
        return AppRunner.Count(sky, c => c.Red + c.Green + c.Blue > 200);
    }
}
