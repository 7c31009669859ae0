using System.Text.Json.Nodes;

namespace Lumora.Tests.Window;

/// <summary>
/// The window's place across starts in a real window under Xvfb: moved by the window system, it is
/// kept when the app quits and the next start opens there; a kept place off the screen (a monitor
/// since unplugged) opens wholly on the screen instead.
/// </summary>
[Trait("Category", "Window")]
public class WindowPlacementWindowTests
{
    private const string Driver = """
        start() { # run number
          dotnet "$APP" --data-dir "$DATA" >"$OUT/out$1.txt" 2>"$OUT/err$1.txt" &
          app=$!
          wait_log "Scene Menu started" "$1"; sleep 1
          w=$(xdotool search --name "Lumora Fireworks" | head -1)
        }
        quit() { # run number
          xdotool key --window "$w" ctrl+q
          wait $app; echo $? >"$OUT/exit$1.txt"
          cp "$DATA/preferences.json" "$OUT/prefs$1.json"
        }

        start 1
        xdotool windowsize "$w" 800 600; xdotool windowmove "$w" 150 100; sleep 1.5
        quit 1

        start 2
        xdotool getwindowgeometry "$w" >"$OUT/geometry2.txt"
        quit 2

        sed -i -E 's/("WindowX": *)-?[0-9]+/\15000/; s/("WindowY": *)-?[0-9]+/\1-4000/' "$DATA/preferences.json"
        start 3
        xdotool getwindowgeometry "$w" >"$OUT/geometry3.txt"
        quit 3
        """;

    [Fact]
    public async Task The_window_reopens_where_it_was_left_and_a_place_off_the_screen_opens_on_it()
    {
        var dir = AppRunner.NewTempDir("lumora-placement");
        await AppRunner.RunDriverAsync(dir, Driver);
        string Read(string name) => File.ReadAllText(Path.Combine(dir, name)).Trim();
        (int x, int y, int w, int h) Kept(int run)
        {
            var o = JsonNode.Parse(Read($"prefs{run}.json"))!.AsObject();
            return ((int)o["WindowX"]!, (int)o["WindowY"]!, (int)o["WindowWidth"]!, (int)o["WindowHeight"]!);
        }
        for (int run = 1; run <= 3; run++) Assert.Equal("0", Read($"exit{run}.txt"));

        // the place and size the window system gave it are kept on quitting
        Assert.Equal((150, 100, 800, 600), Kept(1));
        // and the next start opens there
        Assert.Contains("Position: 150,100", Read("geometry2.txt"));
        Assert.Contains("Geometry: 800x600", Read("geometry2.txt"));
        Assert.Equal((150, 100, 800, 600), Kept(2));
        // a place far right of and above the 1280x720 screen: the nearest place that shows all of the window
        Assert.Contains("Position: 480,0", Read("geometry3.txt"));
        Assert.Contains("Geometry: 800x600", Read("geometry3.txt"));
        Assert.Equal((480, 0, 800, 600), Kept(3));
    }
}
