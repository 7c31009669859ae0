/*
 * Checks that LocalFile reads, appends to and copies regular files, and refuses whatever else may
 * stand at the path. Each test builds its files in a temporary folder of its own, made with the
 * instance and deleted in Dispose. Where a link is involved, the test also checks that its target
 * was left as it was or that no copy of it appeared.
 */
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

/// <summary>Files we read are regular files, opened without following links, and read up to a cap.</summary>
public sealed class LocalFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("localfile").FullName;

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_regular_file_is_read_whole()
    {
        File.WriteAllText(PathOf("a.json"), "{\"x\":1}");
        Assert.Equal("{\"x\":1}", LocalFile.ReadAllText(PathOf("a.json"), 100));
    }

    public static TheoryData<string> Refused => new() { "link", "dangling", "folder", "device", "fifo", "large" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Links_folders_devices_pipes_and_oversized_files_are_refused(string kind)
    {
        var target = PathOf("target");
        File.WriteAllText(target, "secret");
        // The cases put their obstacle at this path, except "device", which points it at an
        // existing device instead.
        var path = PathOf("file");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, target); break;
            case "dangling": File.CreateSymbolicLink(path, PathOf("nowhere")); break;
            case "folder": Directory.CreateDirectory(path); break;
            // This device never runs out of bytes, so a reader that trusted the end of file would
            // not stop by itself.
            case "device": path = "/dev/zero"; break;
            case "fifo": MakeFifo(path); break;
            // One byte over the cap of 100 used below.
            case "large": using (var f = File.Create(path)) f.SetLength(101); break;
        }
        Assert.Throws<UnusableFileException>(() => LocalFile.ReadAllBytes(path, 100));
        // An oversized file is still a regular one, so its length is reported as 101; the other
        // kinds give null, the link to a regular file among them.
        Assert.Equal(kind == "large" ? 101 : null, LocalFile.RegularFileLength(path));
        Assert.Equal("secret", File.ReadAllText(target));
    }

    [Fact]
    public void Appending_never_writes_through_a_link()
    {
        var target = PathOf("target.log");
        File.WriteAllText(target, "kept");
        File.CreateSymbolicLink(PathOf("app.log"), target);
        // The refusal comes when the file is opened, before there is a stream to write to.
        Assert.Throws<UnusableFileException>(() => LocalFile.OpenAppend(PathOf("app.log")));
        Assert.Equal("kept", File.ReadAllText(target));
    }

    [Fact]
    public void A_copy_aside_takes_a_regular_file_and_never_a_links_target()
    {
        File.WriteAllText(PathOf("prefs"), "broken {");
        Assert.True(LocalFile.TryCopyAside(PathOf("prefs"), PathOf("prefs.bck")));
        Assert.Equal("broken {", File.ReadAllText(PathOf("prefs.bck")));

        File.WriteAllText(PathOf("secret"), "secret");
        File.CreateSymbolicLink(PathOf("linked"), PathOf("secret"));
        using var logs = Log.Capture();
        Assert.False(LocalFile.TryCopyAside(PathOf("linked"), PathOf("linked.bck")));
        // A refused copy must not leave an empty or partial file behind either.
        Assert.False(File.Exists(PathOf("linked.bck")));
    }

    /// <summary>
    /// .NET has no file call that makes a named pipe, so the system tool does it. The exit code is
    /// checked because a pipe that was never made would leave the path missing, and the test would
    /// no longer be about pipes.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
