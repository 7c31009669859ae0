/*
 * Checks that ScriptPlayer turns unusable input into a FormatException: Parse names the line of a
 * bad screenshot path, and Load names the script file it refuses. One more test covers the picture
 * sizes Screen.IsCapturable accepts. Files are made in a temporary folder of the test instance,
 * which Dispose deletes.
 */
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Input;

/// <summary>Script files are read with a cap and screenshot paths checked, each fault a script error.</summary>
public sealed class ScriptFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("script").FullName;

    /// <summary>
    /// The first value is raw JSON pasted into the line, so strings bring their own quotes and 42
    /// stays a number. The second is a piece of the expected message.
    /// </summary>
    public static TheoryData<string, string> BadShots => new()
    {
        { "\"\"", "empty" },
        { "\"a\\u0000b.png\"", "NUL" },
        { "\"/no/such/folder/shot.png\"", "does not exist" },
        { "\"/tmp\"", "folder" },
        { "42", "file name" },
    };

    [Theory]
    [MemberData(nameof(BadShots))]
    public void A_screenshot_path_that_cannot_be_written_is_an_error_of_its_line(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ScriptPlayer.Parse(["{\"at\": 0, \"tap\": [1, 2]}", "", "{\"at\": 1, \"screenshot\": " + json + "}"]));
        Assert.StartsWith("script line 3: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_screenshot_in_an_existing_folder_is_accepted()
    {
        var s = ScriptPlayer.Parse(["{\"at\": 1, \"screenshot\": \"" + Path.Combine(_dir, "shot.png") + "\"}"]);
        // The line is accepted but not yet played, so the script is not finished.
        Assert.False(s.Finished);
    }

    public static TheoryData<string> BadFiles => new() { "device", "link", "large" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_endless_linked_or_oversized_script_is_refused_before_anything_runs(string kind)
    {
        var path = Path.Combine(_dir, "script.jsonl");
        var target = Path.Combine(_dir, "real.jsonl");
        File.WriteAllText(target, "{\"at\": 1, \"quit\": true}\n");
        // /dev/zero never reaches an end. The link points to a valid script, so it is refused for
        // being a link. SetLength makes a file one byte over the cap without writing any content.
        switch (kind)
        {
            case "device": path = "/dev/zero"; break;
            case "link": File.CreateSymbolicLink(path, target); break;
            default: using (var f = File.Create(path)) f.SetLength(ScriptPlayer.MaxFileBytes + 1); break;
        }
        var e = Assert.Throws<FormatException>(() => ScriptPlayer.Load(path));
        Assert.StartsWith($"script {path} cannot be used: ", e.Message);
    }

    [Fact]
    public void Screenshots_are_capped_to_what_the_graphics_hold()
    {
        // A side of 16 is accepted here, while a side of 15 is refused below.
        Assert.True(Screen.IsCapturable(8192, 16, out _));
        Assert.False(Screen.IsCapturable(16384, 16384, out var why));
        Assert.Contains("16384x16384", why);
        Assert.False(Screen.IsCapturable(15, 100, out _));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
