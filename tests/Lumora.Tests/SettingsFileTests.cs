/*
 * Writes small settings files, loads them through AppSettings.Load, and checks both the values
 * that result and the messages logged. A rejected value is compared with a fresh AppSettings, so
 * the tests hold even if a default changes.
 */
namespace Lumora.Tests;

/// <summary>settings.json is read field by field: one bad field falls back alone.</summary>
public sealed class SettingsFileTests : AppTest
{
    /// <summary>
    /// Has 32 characters and is accepted as a key, unlike "SHORT" further down.
    /// </summary>
    private const string CustomKey = "abcdefghijklmnopqrstuvwxyz012345";

    private AppSettings Load(string json)
    {
        var path = DataFile(AppSettings.FileName);
        File.WriteAllText(path, json);
        return AppSettings.Load(path);
    }

    /// <summary>
    /// Lines and positions count from 1 and point at the value: two spaces, 17 characters of quoted
    /// name, a colon and a space put "yes" at position 22.
    /// </summary>
    [Fact]
    public void A_wrong_typed_field_falls_back_alone_and_is_logged_with_its_place()
    {
        var s = Load("{\n  \"shareLink\": \"https://example.org/get\",\n  \"denyPermissions\": \"yes\",\n  \"reviewUrl\": 12,\n  \"saveFileKey\": \"" + CustomKey + "\"\n}");
        Assert.Equal(CustomKey, s.saveFileKey);
        Assert.Equal("https://example.org/get", s.shareLink);
        Assert.False(s.denyPermissions);
        Assert.Equal(new AppSettings().reviewUrl, s.reviewUrl);
        Assert.Contains("settings.json line 3, position 22: \"denyPermissions\" must be true or false; using its default", Logs.Errors);
        Assert.Contains("settings.json line 4, position 16: \"reviewUrl\" must be a text; using its default", Logs.Errors);
    }

    [Fact]
    public void Fields_before_broken_json_are_kept()
    {
        var s = Load("{ \"saveFileKey\": \"" + CustomKey + "\",\n \"shareLink\": oops }");
        Assert.Equal(CustomKey, s.saveFileKey);
        Assert.Contains(Logs.Errors, e => e.StartsWith("settings.json line 2, position", StringComparison.Ordinal));
    }

    /// <summary>
    /// The leading comment and the trailing comma are accepted as well, since shareSubject, the
    /// last field, is still read.
    /// </summary>
    [Fact]
    public void Nested_values_unknown_fields_comments_and_a_bad_key_each_fall_back_alone()
    {
        var s = Load("// shipped\n{ \"extra\": {\"a\": [1]}, \"adGameIdIos\": [\"x\"], \"saveFileKey\": \"SHORT\", \"shareSubject\": \"Hi\", }");
        Assert.Equal("Hi", s.shareSubject);
        Assert.Equal(new AppSettings().adGameIdIos, s.adGameIdIos);
        Assert.Equal(new AppSettings().saveFileKey, s.saveFileKey);
        Assert.Contains(Logs.Errors, e => e.Contains("unknown setting \"extra\""));
    }

    [Fact]
    public void An_oversized_or_linked_settings_file_gives_the_defaults()
    {
        var path = DataFile(AppSettings.FileName);
        // One byte over the limit is the smallest size that must be refused.
        using (var f = File.Create(path)) f.SetLength(AppSettings.MaxFileBytes + 1);
        Assert.Equal(new AppSettings().saveFileKey, AppSettings.Load(path).saveFileKey);
        var target = DataFile("real.json");
        File.WriteAllText(target, "{\"shareSubject\": \"linked\"}");
        // The link takes the place of the oversized file, so that has to go first. Its target is
        // valid, which leaves the link itself as the only reason for the defaults.
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
        Assert.Equal(new AppSettings().shareSubject, AppSettings.Load(path).shareSubject);
        Assert.Contains(Logs.Errors, e => e.Contains("symbolic link"));
    }
}
