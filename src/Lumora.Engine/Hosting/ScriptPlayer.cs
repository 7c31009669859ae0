using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Replays a timed input script: one JSON object a line, "at" in game seconds since start, screen points
/// in pixels from the window's top-left corner. Kinds: tap, hold (with "for" and optional "to"), press
/// (a screen control by object name), key, screenshot, quit.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptEvent> _events;
    private int _next;
    private ScriptEvent? _hold;
    private double _holdStart;
    private readonly List<Key> _keysToRelease = new();

    /// <summary>Clicks the active control whose object has this name; answers whether one was found.</summary>
    public static Func<string, bool>? PressControl { get; set; } = UI.EventSystem.PressByName;

    public bool PointerActive => _hold is not null || _tapPressed;
    private bool _tapPressed;
    private Vector2 _pointer;

    public ScriptPlayer(IEnumerable<ScriptEvent> events)
    {
        _events = events.OrderBy(e => e.At).ThenBy(e => e.Line).ToList();
    }

    public bool Finished => _next >= _events.Count && _hold is null && !_tapPressed;

    /// <summary>Far beyond any real script; a larger file (or an endless one such as a device) is refused.</summary>
    public const long MaxFileBytes = 16 * Device.LocalFile.MiB;

    /// <summary>Reads a script file (a regular file, not a link, at most <see cref="MaxFileBytes"/>); a file
    /// that cannot be used is a <see cref="FormatException"/> naming it.</summary>
    public static ScriptPlayer Load(string path)
    {
        string text;
        try { text = Device.LocalFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"script {path} cannot be used: {e.Message}", e);
        }
        return Parse(text.Split('\n'));
    }

    public static ScriptPlayer Parse(IEnumerable<string> lines)
    {
        var list = new List<ScriptEvent>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try { list.Add(ParseLine(line, n)); }
            catch (JsonException e)
            {
                // the parser's own text names its internals; say where the line stops being JSON
                var at = e.BytePositionInLine is { } b ? $" at character {b + 1}" : "";
                throw new FormatException($"script line {n}: not a JSON object{at}, for example {{\"at\": 1.0, \"tap\": [640, 360]}}", e);
            }
            catch (FormatException e)
            {
                throw new FormatException($"script line {n}: {e.Message}", e);
            }
        }
        return new ScriptPlayer(list);
    }

    private static ScriptEvent ParseLine(string line, int n)
    {
        using var doc = JsonDocument.Parse(line);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("a line must be one JSON object");
        double at = o.TryGetProperty("at", out var a) ? Number(a, "at") : throw new FormatException("\"at\" (the time in seconds) is missing");
        if (at < 0 || !double.IsFinite(at)) throw new FormatException("\"at\" must be zero or more seconds");
        if (o.TryGetProperty("tap", out var tap)) return new ScriptEvent(at, "tap", Point(tap), null, 0, "", n);
        if (o.TryGetProperty("hold", out var hold))
        {
            double dur = o.TryGetProperty("for", out var f) ? Number(f, "for") : throw new FormatException("\"hold\" needs \"for\" (how many seconds)");
            Vector2? to = o.TryGetProperty("to", out var t) ? Point(t) : null;
            return new ScriptEvent(at, "hold", Point(hold), to, Math.Max(0, dur), "", n);
        }
        if (o.TryGetProperty("press", out var p)) return new ScriptEvent(at, "press", default, null, 0, Name(p, "press"), n);
        if (o.TryGetProperty("key", out var k))
        {
            var name = Name(k, "key");
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out _)) throw new FormatException($"unknown key \"{name}\"");
            return new ScriptEvent(at, "key", default, null, 0, name, n);
        }
        if (o.TryGetProperty("screenshot", out var s)) return new ScriptEvent(at, "screenshot", default, null, 0, ScreenshotPath(s), n);
        if (o.TryGetProperty("quit", out _)) return new ScriptEvent(at, "quit", default, null, 0, "", n);
        throw new FormatException("no known action (tap, hold, press, key, screenshot, quit)");
    }

    /// <summary>A screenshot path must name a file in a folder that exists.</summary>
    private static string ScreenshotPath(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) throw new FormatException("\"screenshot\" must be a file name");
        var path = e.GetString()!;
        if (path.Length == 0) throw new FormatException("the screenshot path is empty");
        if (path.Contains('\0', StringComparison.Ordinal)) throw new FormatException("the screenshot path holds a NUL character");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception x) when (x is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"the screenshot path '{path}' is not usable: {x.Message}");
        }
        if (path.EndsWith('/') || Directory.Exists(full)) throw new FormatException($"the screenshot path '{path}' is a folder");
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) throw new FormatException($"the screenshot folder '{dir}' does not exist");
        return path;
    }

    private static Vector2 Point(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
            || e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number)
            throw new FormatException("a point is two numbers of pixels, [x, y]");
        return new Vector2((float)e[0].GetDouble(), (float)e[1].GetDouble());
    }

    private static double Number(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw new FormatException($"\"{field}\" must be a number");

    private static string Name(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"\"{field}\" must be a name in quotes");

    /// <summary>Applies what is due at this game time to the raw input. Screenshots and quits are handed
    /// to the host's callbacks.</summary>
    public void Apply(RawInput raw, double gameTime, Action<string> screenshot, Action quit) =>
        Apply(raw, gameTime, (path, _) => screenshot(path), quit);

    /// <summary>As above; the screenshot callback also gets the script line, for its error messages.</summary>
    public void Apply(RawInput raw, double gameTime, Action<string, int> screenshot, Action quit)
    {
        foreach (var k in _keysToRelease) raw.Keys[(int)k] = false;
        _keysToRelease.Clear();
        // the pointer takes one touch at a time: a press needs a frame of its own and so does the release,
        // or a slow frame that finds two taps due would merge them into one
        bool pointerBusy = _tapPressed;
        if (_tapPressed) { raw.MouseButtons[0] = false; _tapPressed = false; }

        if (_hold is not null)
        {
            double t = _hold.For <= 0 ? 1 : (gameTime - _holdStart) / _hold.For;
            pointerBusy = true;
            if (t >= 1)
            {
                _pointer = _hold.To ?? _hold.Point;
                raw.MouseButtons[0] = false;
                _hold = null;
            }
            else
            {
                _pointer = _hold.To is { } to ? Vector2.Lerp(_hold.Point, to, (float)t) : _hold.Point;
                raw.MouseButtons[0] = true;
            }
            raw.MousePixel = _pointer;
        }

        while (_next < _events.Count && _events[_next].At <= gameTime + 1e-9)
        {
            var e = _events[_next];
            bool pointer = e.Kind is "tap" or "hold";
            // later lines wait with it, so the script keeps its order
            if (pointer && pointerBusy) break;
            pointerBusy |= pointer;
            _next++;
            switch (e.Kind)
            {
                case "tap":
                    _pointer = e.Point;
                    raw.MousePixel = e.Point;
                    raw.MouseButtons[0] = true;
                    _tapPressed = true;
                    break;
                case "hold":
                    _hold = e;
                    _holdStart = gameTime;
                    _pointer = e.Point;
                    raw.MousePixel = e.Point;
                    raw.MouseButtons[0] = true;
                    break;
                case "press":
                    if (PressControl is null || !PressControl(e.Text)) Log.Error($"script line {e.Line}: no active control named \"{e.Text}\"");
                    break;
                case "key":
                    var key = Enum.Parse<Key>(e.Text);
                    raw.Keys[(int)key] = true;
                    _keysToRelease.Add(key);
                    break;
                case "screenshot":
                    screenshot(e.Text, e.Line);
                    break;
                case "quit":
                    quit();
                    break;
            }
        }
        if (PointerActive) raw.MousePixel = _pointer;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ScriptPlayer({_events.Count} events)");
}
