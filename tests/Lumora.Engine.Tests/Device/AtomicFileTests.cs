using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

public class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("atomic").FullName;
        var path = Path.Combine(dir, "save.dat");
        AtomicFile.WriteAllText(path, "old old old old");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Stale_temporary_files_of_dead_writers_are_swept_and_live_ones_kept()
    {
        var dir = Directory.CreateTempSubdirectory("sweep").FullName;
        var dead = Path.Combine(dir, ".save.dat.999999999.abcdef01.tmp");
        var mine = Path.Combine(dir, $".save.dat.{Environment.ProcessId}.abcdef02.tmp");
        var other = Path.Combine(dir, "notes.tmp");
        foreach (var f in new[] { dead, mine, other }) File.WriteAllText(f, "x");
        Assert.Equal(1, AtomicFile.SweepStale(dir));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(other));
    }
}
