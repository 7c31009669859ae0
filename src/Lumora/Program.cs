/*
 * Turns the command line into a HostOptions and runs the engine with it. Main declares the options
 * and prints parse errors itself; the root action then checks what one option's parser cannot see,
 * such as a size limit that depends on --headless, before GameHost.Run takes over. The Studio
 * receives its show and export path through static members of StudioController, so these are set
 * before the run, and the export's outcome is read back from there after it. Status 2 means a
 * refused command line or a FormatException, 1 a failed export or another exception; otherwise the
 * host's status is returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Hosting;

namespace Lumora;

public static class Program
{
    /// <summary>The app's name on its window and its data folder, and the scene it opens on.</summary>
    public static readonly AppIdentity Identity = new("Lumora Fireworks", "Lumora Fireworks", "Menu");

    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = $"saves, preferences, logs (default: the XDG data directory, \"{Identity.DataFolderName}\")", HelpName = "DIR" };
        var scene = new Option<string>("--scene") { Description = "first scene: " + string.Join(", ", Scenes.Names), HelpName = "NAME", DefaultValueFactory = _ => Identity.DefaultScene };
        // The default makes GetValue return a size even when none was typed, so SizeGiven below
        // looks at the result's Implicit flag to tell the two apart.
        var size = new Option<string>("--size") { Description = "window size", HelpName = "WxH", DefaultValueFactory = _ => "1280x720" };
        var headless = new Option<bool>("--headless") { Description = "no window, no sound device; drawing is skipped" };
        var frames = new Option<int?>("--frames") { Description = "quit after N frames", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames") };
        var fixedDt = new Option<float?>("--fixed-dt") { Description = "fixed frame time in seconds (default 1/60 when headless, real time otherwise)", HelpName = "S", CustomParser = Seconds };
        var seed = new Option<int?>("--seed") { Description = "seed of the random service", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed") };
        var script = new Option<string?>("--script") { Description = "timed input script (one JSON object a line)", HelpName = "FILE" };
        var camera = new Option<string?>("--camera") { Description = "camera source: none|virtual|DEVICE|FILE (default: the system's cameras)", HelpName = "SOURCE" };
        var gyro = new Option<string>("--gyro") { Description = "gyroscope source: none|mouse", DefaultValueFactory = _ => "none" };
        var quality = new Option<string>("--quality") { Description = "particle quality: low|normal|high|auto", DefaultValueFactory = _ => "auto" };
        var show = new Option<string?>("--show") { Description = "open a show in the Studio: a name in the shows folder or a file", HelpName = "NAME|FILE" };
        var export = new Option<string?>("--export") { Description = "with --show: render the show to an MP4 (off-line, every frame) and quit", HelpName = "OUT.mp4" };
        var verbose = new Option<bool>("--verbose") { Description = "information lines of the log on the console too (they always go to the log file)" };
        OneOf(gyro, "none", "mouse");
        OneOf(quality, "low", "normal", "high", "auto");

        var root = new RootCommand("Lumora Fireworks: a fireworks simulator and four firework mini-games")
        {
            dataDir, scene, size, headless, frames, fixedDt, seed, script, camera, gyro, quality, show, export, verbose,
        };
        // The lambda runs at Invoke, after a parse without errors; --help brings its own action
        // and does not reach it.
        root.SetAction(result =>
        {
            Log.Verbose = result.GetValue(verbose);
            var o = new HostOptions
            {
                App = Identity,
                DataDir = result.GetValue(dataDir),
                Scene = result.GetValue(scene) ?? Identity.DefaultScene,
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                FixedDt = result.GetValue(fixedDt),
                Seed = result.GetValue(seed),
                ScriptPath = result.GetValue(script),
                Camera = result.GetValue(camera),
                Gyro = result.GetValue(gyro),
                Quality = result.GetValue(quality) ?? "auto",
                RememberWindow = true,
                StartupProfile = true,
                SizeGiven = result.GetResult(size) is { Implicit: false },
                Icon = static () => (MenuArt.WindowIcon(IconSide), IconSide),
            };
            // Needs o.Headless, so it comes after the options object is filled. Width and Height
            // are passed as out arguments and so must stay fields; a property would not compile
            // here.
            if (!TryParseSize(result.GetValue(size) ?? "", o.Headless, out o.Width, out o.Height))
            {
                Console.Error.WriteLine(SizeMessage);
                return 2;
            }
            // Without --frames the value is null, which the pattern does not match, so a run with
            // no limit passes.
            if (o.Frames is <= 0) { Console.Error.WriteLine("--frames must be at least 1"); return 2; }
            // The negated range also refuses NaN, which float.TryParse accepts and for which every
            // comparison is false; f <= 0 || f > 1 would let it through.
            if (o.FixedDt is { } f && !(f > 0 && f <= 1)) { Console.Error.WriteLine("--fixed-dt must be in (0, 1]"); return 2; }
            if (o.ScriptPath is not null && !File.Exists(o.ScriptPath)) { Console.Error.WriteLine($"script not found: {o.ScriptPath}"); return 2; }
            if (result.GetValue(show) is { } showName)
            {
                if (string.IsNullOrWhiteSpace(showName) || showName.Contains('\0', StringComparison.Ordinal)) { Console.Error.WriteLine("--show needs a show's name or file"); return 2; }
                // a show opens in the Studio
                if (result.GetResult(scene) is not { Implicit: false }) o.Scene = StudioScene.Name;
                // Set even when --scene was typed: "--show a --scene Menu" opens on Menu with
                // StartShow still "a".
                Studio.StudioController.StartShow = showName;
            }
            // Stays null without --export, which is how the code after the run tells an ordinary
            // run from an export.
            string? exportTo = null;
            if (result.GetValue(export) is { } exportPath)
            {
                if (result.GetValue(show) is null) { Console.Error.WriteLine("--export needs --show: the show to render"); return 2; }
                if (!TryExportPath(exportPath, out exportTo, out var bad)) { Console.Error.WriteLine(bad); return 2; }
                // Unlike --show alone, an export replaces even a typed --scene.
                o.Scene = StudioScene.Name;
                Studio.StudioController.ExportTo = exportTo;
            }
            // Comes after --show and --export because either may have replaced the scene; a
            // mistyped --scene goes unreported when --export overrides it.
            if (!Scenes.IsKnown(o.Scene ?? Identity.DefaultScene)) { Console.Error.WriteLine($"unknown scene \"{o.Scene}\"; the scenes are {string.Join(", ", Scenes.Names)}"); return 2; }
            o.Prefetch = Scenes.Prefetch(o.Scene ?? Identity.DefaultScene);
            // the log file tells which screen the app was on (outside tools wait on these lines)
            GameHost.Starting += static _ => SceneManager.SceneLoaded += static s => Log.Info("Scene " + s.Name + " started");
            try
            {
                int status = GameHost.Run(o, Scenes.RegisterAll);
                if (exportTo is null || status != 0) return status;
                // A host status of 0 does not prove that the video is complete, so the export must
                // also have ended and left no failure text.
                if (!Studio.StudioController.ExportEnded || Studio.StudioController.ExportFailure is not null)
                {
                    Console.Error.WriteLine("export failed: " + (Studio.StudioController.ExportFailure ?? "the app ended before the video was finished"));
                    return 1;
                }
                Console.WriteLine("Exported " + exportTo);
                return 0;
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        });
        // Parsing also runs the custom parsers and validators, so the messages they add with
        // AddError arrive in parsed.Errors.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // one plain line a mistake, then where to look; no usage dump
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        try
        {
            // our own catch below keeps a .NET stack trace from the user
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            Log.Fault(e);
            return 1;
        }
    }

    /// <summary>The video to export: a path ending in .mp4 in a folder that exists.</summary>
    private static bool TryExportPath(string path, out string full, out string why)
    {
        // On false, why holds the message, and full may already hold a path, so callers use full
        // only on true.
        full = "";
        why = "";
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal) || !path.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
        {
            why = "--export needs a file name ending in .mp4";
            return false;
        }
        // A relative path is resolved against the current directory: "clip.mp4" gets that folder
        // in front, so the folder test below has a directory to look at.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "--export: not a usable path: " + path;
            return false;
        }
        // A folder may itself be called "clip.mp4", so the ending alone does not rule one out. An
        // existing file is not refused.
        if (Directory.Exists(full))
        {
            why = "--export names a folder: " + path;
            return false;
        }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            why = "--export: no such folder: " + dir;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Used both to draw the icon and as the side reported with it, so the two cannot disagree.
    /// </summary>
    private const int IconSide = 128;

    /// <summary>
    /// Gives an empty string when there is no token, which both number parsers then reject with
    /// their own message.
    /// </summary>
    private static string LastToken(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static int? WholeNumber(ArgumentResult r, string name)
    {
        var t = LastToken(r);
        // Only digits and a leading sign are accepted: "-5" parses, and is then refused for
        // --frames but kept for --seed, while "5.0", "1,000" and " 5" are errors.
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{name} must be a whole number, not \"{t}\"");
        return null;
    }

    private static float? Seconds(ArgumentResult r)
    {
        var t = LastToken(r);
        // Takes "0.02" as well as "2e-2", with a point as the decimal sign whatever the machine's
        // language; the range is left to the action.
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"--fixed-dt must be a number of seconds such as 0.02, not \"{t}\"");
        return null;
    }

    /// <summary>
    /// Adds a check that runs during parsing. The comparison is exact, so "high" passes and "High"
    /// is an error.
    /// </summary>
    private static void OneOf(Option<string> option, params string[] allowed)
    {
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (Array.IndexOf(allowed, v) < 0) r.AddError($"{option.Name} must be one of {string.Join(", ", allowed)}, not \"{v}\"");
        });
    }

    /// <summary>
    /// Built from the same Screen limits that TryParseSize tests, so message and check change
    /// together.
    /// </summary>
    internal static readonly string SizeMessage =
        $"--size must be WxH from {Screen.MinWindowWidth}x{Screen.MinWindowHeight} to {Screen.MaxSide}x{Screen.MaxSide} "
        + $"(from {Screen.MinSide}x{Screen.MinSide} with --headless)";

    /// <summary>A window size the graphics can hold: at most 8192 a side; a window needs 320x240, a headless
    /// run 16x16.</summary>
    internal static bool TryParseSize(string s, bool headless, out int w, out int h)
    {
        // Both need a value before the && chain, which can stop before either TryParse runs. On
        // false they may hold leftovers: "640x" leaves w at 640 and h at 0.
        w = h = 0;
        int minW = headless ? Screen.MinSide : Screen.MinWindowWidth, minH = headless ? Screen.MinSide : Screen.MinWindowHeight;
        // Lower case lets "1280X720" pass. "1280x720x2" gives three parts and fails, and
        // NumberStyles.None below refuses signs and blanks, so "-640x480" fails too.
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= minW && w <= Screen.MaxSide && h >= minH && h <= Screen.MaxSide;
    }
}
