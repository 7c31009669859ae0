/*
 * Follows a share or a link from the menu button to the toast the player reads. Two tests replace
 * the desktop hooks on Clipboard and Application with fixed answers, while the last runs the real
 * opener against a controlled PATH.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

/// <summary>The toasts say what happened to a share or a link, with and without the desktop's tools.</summary>
public class ToastTests : ShellTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_says_copied_only_when_a_clipboard_tool_took_the_text(bool tool)
    {
        // Overrides the fixture's hook, which reports that no tool took the text.
        Clipboard.SystemCopy = _ => tool;
        LoadMenu();
        Press("SideMenuButton");
        // Gives the side menu 24 frames to open, since Press fails when the named control is not
        // active.
        Seconds(0.4f);
        Press("ShareButton");
        Assert.Equal(tool ? ShareSheet.CopiedMessage : "Link: " + AppSettings.Current.shareLink, Toast.Current);
        // the link stays up long enough to copy it by hand
        Seconds(4f);
        // After four seconds the copied message has gone, while the link message must still be
        // showing.
        Assert.Equal(tool ? null : "Link: " + AppSettings.Current.shareLink, Toast.Current);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, Links.FailedMessage)]
    public void A_link_says_so_when_no_opener_took_it(bool opener, string? toast)
    {
        Application.SystemOpen = _ => opener;
        LoadMenu();
        Press("SideMenuButton");
        Seconds(0.4f);
        Press("PrivacyButton");
        Assert.Equal(toast, Toast.Current);
        Assert.Equal([AppSettings.Current.privacyUrl], Application.OpenedUrls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("#!/bin/sh\nexit 3\n")]
    public void A_missing_or_failing_desktop_opener_ends_in_the_toast(string? opener)
    {
        // This directory becomes the whole PATH, so the opener is either the script written here
        // or not found at all. The script's exit code 3 is what the log line "status 3" reports.
        var bin = Path.Combine(DataDir, "bin");
        Directory.CreateDirectory(bin);
        if (opener is not null && !OperatingSystem.IsWindows())
        {
            File.WriteAllText(Path.Combine(bin, "xdg-open"), opener);
            File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var path = Environment.GetEnvironmentVariable("PATH");
        bool headless = Application.IsHeadless;
        Application.SystemOpen = Application.OpenWithDesktop;
        Environment.SetEnvironmentVariable("PATH", bin);
        try
        {
            LoadMenu();
            // Cleared only after the menu has loaded; the finally block puts back both this flag
            // and the process-wide PATH for later tests.
            Application.IsHeadless = false;
            Links.Open("https://example.org/privacy");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The opener's result arrives some time after Open returns. Stepping frames lets the
            // toast appear, the short sleep gives the other process real time, and 20 seconds
            // bounds the wait.
            while (Toast.Current is null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Frames(1);
                Thread.Sleep(5);
            }
            Assert.Equal(Links.FailedMessage, Toast.Current);
            Assert.Contains(Logs.Errors, e => e.Contains(opener is null ? "not installed" : "status 3", StringComparison.Ordinal));
        }
        finally
        {
            Application.IsHeadless = headless;
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
