/*
 * Checks the static Log when its disk is full, its path is blocked or its file reaches the cap.
 * The constructor turns console output off and swaps standard error for a StringWriter, so the
 * tests can count the notes the log leaves there. A test opens the file, writes lines, closes it
 * where it needs the content, and then reads both the folder and the notes. Dispose clears the
 * fault, closes the file and puts standard error back before it deletes the folder.
 */
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Device;

/// <summary>The log never throws, never writes through a link and keeps its file under a cap.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logfile").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real standard error
    /// and not the replacement.
    /// </summary>
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _noted = new();

    public LogFileTests()
    {
        Log.ToConsole = false;
        Console.SetError(_noted);
    }

    private string LogPath => Path.Combine(_dir, "lumora.log");

    [Fact]
    public void A_full_disk_drops_lines_notes_it_once_and_the_log_goes_on()
    {
        Assert.True(Log.OpenFile(LogPath));
        Log.Info("before");
        // While the hook is set, writes meet this error; clearing it stands for space coming back,
        // with the same file still open.
        Log.WriteFault = () => new IOException("No space left on device", 28);
        for (int i = 0; i < 5; i++) Log.Error("dropped " + i);
        Log.WriteFault = null;
        Log.Info("after");
        Log.CloseFile();
        Assert.Equal(["I before", "I after"], File.ReadAllLines(LogPath));
        // Five lines were dropped, yet a single note may mention the error.
        Assert.Single(_noted.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("No space left"));
    }

    public static TheoryData<string> Unusable => new() { "link", "folder" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_log_file_that_cannot_be_opened_leaves_the_app_without_a_file_log(string kind)
    {
        var target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "theirs");
        if (kind == "link") File.CreateSymbolicLink(LogPath, target);
        else Directory.CreateDirectory(LogPath);

        Assert.False(Log.OpenFile(LogPath));
        Assert.False(Log.HasFile);
        // Logging and closing without an open file must simply return.
        Log.Info("nowhere to go");
        Log.CloseFile();
        Assert.Equal("theirs", File.ReadAllText(target));
        Assert.Contains("No log file", _noted.ToString());
    }

    [Fact]
    public void Past_its_cap_the_file_moves_to_one_older_copy()
    {
        Assert.True(Log.OpenFile(LogPath));
        var line = new string('x', 1000);
        // A line is 1000 characters plus "I " and the line end, so 2500 of them come to about 2.5
        // million bytes, enough to pass the cap.
        for (int i = 0; i < 2500; i++) Log.Info(line);
        Log.CloseFile();
        var older = LogPath + Log.OlderCopySuffix;
        Assert.InRange(new FileInfo(LogPath).Length, 1, Log.MaxFileBytes);
        // The move comes when the next line would not fit, so the older copy ends less than one
        // line below the cap; 1100 leaves room for a line of about 1003 bytes.
        Assert.InRange(new FileInfo(older).Length, Log.MaxFileBytes - 1100, Log.MaxFileBytes);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        // Whole lines in the older copy show that the move does not cut one in two.
        Assert.All(File.ReadAllLines(older), l => Assert.Equal("I " + line, l));
    }

    [Fact]
    public void An_older_copy_that_cannot_be_replaced_ends_the_file_log_once()
    {
        // A folder at the older copy's name blocks the move, and the file below is already exactly
        // at the cap, so the first line needs that move.
        Directory.CreateDirectory(LogPath + Log.OlderCopySuffix);
        using (var f = File.Create(LogPath)) f.SetLength(Log.MaxFileBytes);
        Assert.True(Log.OpenFile(LogPath));
        for (int i = 0; i < 10; i++) Log.Info("line " + i);
        Assert.False(Log.HasFile);
        // Nothing was added past the cap, and the ten lines gave one note rather than ten.
        Assert.Equal(Log.MaxFileBytes, new FileInfo(LogPath).Length);
        Assert.Single(_noted.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose()
    {
        Log.WriteFault = null;
        Log.CloseFile();
        Console.SetError(_stderr);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
