/*
 * Checks the data folder, the device identifier and the preferences against real files in a
 * temporary folder: broken, oversized or linked files, and a write that fails. The state under
 * test is static, so the constructor points AppPaths.DataDirectory at the new folder and then has
 * DeviceInfo and Preferences reload and StorageFaults reset. A typical test plants a bad file,
 * reads through the public call, changes something, and then looks at the files on disk. Dispose
 * clears the injected write fault and reloads again before it deletes the folder.
 */
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

/// <summary>The data folder, the device identifier and the preferences when the machine is hostile.</summary>
public sealed class DataFolderTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("datafolder").FullName;

    public DataFolderTests()
    {
        // The folder is set before the reloads, so that whatever they read comes from here and not
        // from the folder of an earlier test.
        AppPaths.DataDirectory = _dir;
        DeviceInfo.Reload();
        Preferences.Reload();
        StorageFaults.Reset();
    }

    /// <summary>
    /// The second value is a fragment that the refusal must contain, not the full message. "file"
    /// is a marker: static data cannot know the folder of the test instance, so the test swaps it
    /// for a real path.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "", "empty" },
        { "file", "not a folder" },
        { "/dev/null", "not a folder" },
        { "/dev/null/saves", "" },
        { "nul\0here", "NUL" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_folder_that_cannot_hold_data_is_refused_with_a_reason(string given, string reason)
    {
        if (given == "file")
        {
            given = Path.Combine(_dir, "a-file");
            File.WriteAllText(given, "");
        }
        Assert.False(AppPaths.TryPrepare(given, out _, out var why));
        Assert.NotEmpty(why);
        Assert.Contains(reason, why);
        // The reason has to stay on a single line.
        Assert.DoesNotContain('\n', why);
    }

    [Fact]
    public void A_usable_folder_is_made_and_left_clean()
    {
        // Neither "new" nor "deeper" exists yet, so TryPrepare has to make the parent as well.
        var d = Path.Combine(_dir, "new", "deeper");
        Assert.True(AppPaths.TryPrepare(d, out var full, out _));
        Assert.Equal(d, full);
        // Anything TryPrepare writes to try the folder must be gone when it returns.
        Assert.Empty(Directory.GetFileSystemEntries(d));
    }

    public static TheoryData<string> UnreadableIds => new() { "folder", "link" };

    [Theory]
    [MemberData(nameof(UnreadableIds))]
    public void An_unreadable_device_id_gives_a_fresh_one_for_the_run_and_leaves_the_file_be(string kind)
    {
        var path = Path.Combine(_dir, DeviceInfo.IdFileName);
        var target = Path.Combine(_dir, "elsewhere");
        // The target holds a well-formed identifier of 32 characters, so following the link would
        // give a believable value; the NotEqual below is what tells the two apart.
        File.WriteAllText(target, "0123456789abcdef0123456789abcdef");
        if (kind == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, target);

        var id = DeviceInfo.UniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.NotEqual("0123456789abcdef0123456789abcdef", id);
        // The file cannot supply the identifier, so a second read matches only if the fresh one is
        // held in memory.
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        Assert.Contains(Logs.Errors, e => e.Contains(DeviceInfo.IdFileName));
        // These two checks prove that the obstacle was neither deleted nor replaced: the folder is
        // still a folder, and the link is still a link.
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Equal(kind == "link", new FileInfo(path).LinkTarget is not null);
    }

    public static TheoryData<string> BadPreferences => new() { "corrupt", "large", "array" };

    [Theory]
    [MemberData(nameof(BadPreferences))]
    public void Unusable_preferences_are_kept_aside_before_the_next_change_replaces_them(string kind)
    {
        var path = Path.Combine(_dir, Preferences.FileName);
        // The corrupt text starts with a readable "Rated": 1, so a reader that kept what it had
        // parsed would return 1 and not the fallback 7. The array is valid JSON of the wrong
        // shape, and the large file is one byte over the cap.
        byte[] original = kind switch
        {
            "corrupt" => "{\"Rated\": 1, oops"u8.ToArray(),
            "array" => "[1, 2]"u8.ToArray(),
            _ => new byte[Preferences.MaxFileBytes + 1],
        };
        File.WriteAllBytes(path, original);

        Assert.Equal(7, Preferences.GetInt("Rated", 7));
        Preferences.SetInt("Rated", 1);

        Assert.Equal(original, File.ReadAllBytes(path + Preferences.BackupSuffix));
        Assert.Equal("{\"Rated\":1}", File.ReadAllText(path));
    }

    [Fact]
    public void Linked_preferences_are_not_followed_nor_copied()
    {
        var target = Path.Combine(_dir, "elsewhere.json");
        File.WriteAllText(target, "{\"Rated\": 5}");
        File.CreateSymbolicLink(Path.Combine(_dir, Preferences.FileName), target);
        // Following the link would give 5 here; 0 shows that its target was not read.
        Assert.Equal(0, Preferences.GetInt("Rated"));
        Preferences.SetInt("Rated", 1);
        Assert.Equal("{\"Rated\": 5}", File.ReadAllText(target));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName + Preferences.BackupSuffix)));
    }

    [Fact]
    public void A_preference_that_meets_a_full_disk_is_kept_in_memory_and_told()
    {
        string? told = null;
        void Listen(string m) => told = m;
        StorageFaults.Reported += Listen;
        // The hook is static, so the finally block must clear it, or later writes in this and
        // other tests would fail too.
        AtomicFile.WriteFault = _ => new IOException("No space left on device", 28);
        try { Preferences.SetInt("TimesLaunched", 3); }
        finally
        {
            AtomicFile.WriteFault = null;
            StorageFaults.Reported -= Listen;
        }
        Assert.Equal(StorageFaults.DiskFullMessage, told);
        Assert.Equal(3, Preferences.GetInt("TimesLaunched"));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)));
        // The next write that succeeds carries both values, so the launch count that missed the
        // disk is caught up without being set again.
        Preferences.SetInt("Rated", 1);
        Assert.Equal("{\"TimesLaunched\":3,\"Rated\":1}", File.ReadAllText(Path.Combine(_dir, Preferences.FileName)));
    }

    protected override void Dispose(bool disposing)
    {
        AtomicFile.WriteFault = null;
        Preferences.Reload();
        DeviceInfo.Reload();
        // A folder that cannot be deleted does not fail the test; only IOException is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        base.Dispose(disposing);
    }
}
