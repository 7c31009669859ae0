/*
 * Checks that FailureText.ForNotice cuts a message before a quoted path that follows a colon, but
 * keeps a path within the sentence and returns a message whole when nothing precedes the colon.
 */
using Lumora.Shell;

namespace Lumora.Tests.Shell;

public sealed class FailureTextTests
{
    [Theory]
    [InlineData("No space left on device : '/data/Lumora/.shot.jpg.12.ab.tmp'", "No space left on device")]
    [InlineData("Access to the path '/data/Lumora' is denied.", "Access to the path '/data/Lumora' is denied.")]
    [InlineData("ffmpeg stopped", "ffmpeg stopped")]
    [InlineData(" : 'odd'", " : 'odd'")]
    public void A_notice_keeps_the_reason_and_drops_the_file_the_system_names(string message, string shown) =>
        Assert.Equal(shown, FailureText.ForNotice(message));
}
