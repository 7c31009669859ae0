/*
 * Checks that saving a file leaves either the whole old text or the whole new one, and that
 * leftovers of dead writers are cleared. Each test works in its own temporary folder and counts or
 * reads the files there afterwards. A failed write is produced through the static
 * AtomicFile.WriteFault hook, which has to be cleared again before other tests write.
 */
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic").FullName;

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "save.dat");
        AtomicFile.WriteAllText(path, "old old old old");
        // Shorter than the old text, so writing over it in place without cutting the file would
        // leave an old tail.
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_that_meets_a_full_disk_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_dir, "save.dat");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteFault = _ => new IOException("No space left on device", 28);
        // The hook is shared by the whole process, so it is cleared even when the assertion fails.
        try { Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new")); }
        finally { AtomicFile.WriteFault = null; }
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_replaces_a_link_instead_of_writing_through_it()
    {
        var target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "theirs");
        var path = Path.Combine(_dir, "save.dat");
        File.CreateSymbolicLink(path, target);
        AtomicFile.WriteAllText(path, "ours");
        Assert.Equal("theirs", File.ReadAllText(target));
        // LinkTarget is null for an ordinary file, so the link itself was replaced.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("ours", File.ReadAllText(path));
    }

    [Fact]
    public void Stale_temporary_files_are_swept_by_age_and_lock_not_by_process_id_alone()
    {
        // The name pattern the sweep looks for: a dot, the saved file's name, the writer's process
        // id, a tag and .tmp.
        string Temp(string pid, string tag) => Path.Combine(_dir, $".save.dat.{pid}.{tag}.tmp");
        var dead = Temp("999999999", "abcdef01");
        var fresh = Temp(Environment.ProcessId.ToString(), "abcdef02");
        // a dead writer's file whose process id now belongs to a live process (ours)
        var reused = Temp(Environment.ProcessId.ToString(), "abcdef03");
        var lockedOld = Temp(Environment.ProcessId.ToString(), "abcdef04");
        var other = Path.Combine(_dir, "notes.tmp");
        foreach (var f in new[] { dead, fresh, reused, lockedOld, other }) File.WriteAllText(f, "x");
        // One minute past the age limit, so that age alone marks these files as stale.
        var longAgo = DateTime.UtcNow - AtomicFile.StaleAge - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(reused, longAgo);
        File.SetLastWriteTimeUtc(lockedOld, longAgo);

        // a live writer holds its temporary file locked however old it looks
        using (new FileStream(lockedOld, FileMode.Open, FileAccess.Write, FileShare.None))
            Assert.Equal(2, AtomicFile.SweepStale(_dir));

        // The two swept files go for different reasons: dead is new but its process is not
        // running, and reused names a live process but is too old. Of those kept, fresh is young
        // with a live writer, lockedOld is held open, and notes.tmp does not fit the name pattern.
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(reused));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(lockedOld));
        Assert.True(File.Exists(other));
    }

    public void Dispose()
    {
        AtomicFile.WriteFault = null;
        // Failing to remove the folder must not fail the test that has just run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
