namespace Lumora.Shell;

/// <summary>A system error's words as a player reads them in a notice.</summary>
public static class FailureText
{
    /// <summary>The reason without the file it names ("No space left on device : '/x/.y.tmp'"): a temporary
    /// file's name means nothing to a player, and a long path runs off the notice. The log keeps it whole.</summary>
    public static string ForNotice(string message)
    {
        int cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
