namespace Lumora.Shell;

/// <summary>
/// The share chooser. The desktop has none: the text goes to the clipboard and a toast says so; with no
/// clipboard tool the toast shows the link for the user to copy.
/// </summary>
public static class ShareSheet
{
    public const string CopiedMessage = "Link copied to the clipboard";
    public const string LinkPrefix = "Link: ";
    /// <summary>Long enough to read and copy a link by hand.</summary>
    public const float LinkSeconds = 8f;

    /// <summary>The last share request: subject, text and chooser title.</summary>
    public static (string Subject, string Text, string Title)? Last { get; private set; }

    public static void ShareText(string subject, string text, string title = "Share Via")
    {
        Last = (subject, text, title);
        if (Lumora.Engine.Device.Clipboard.SetText(text)) Toast.Show(CopiedMessage);
        else Toast.Show(LinkPrefix + LinkOf(text), LinkSeconds);
    }

    /// <summary>The web address in a share text (from its "http" on), or the whole text when it has none.</summary>
    public static string LinkOf(string text)
    {
        int at = text.IndexOf("http", StringComparison.Ordinal);
        return at < 0 ? text : text[at..].Trim();
    }

    /// <summary>The last file share request: path, subject and text.</summary>
    public static (string Path, string Subject, string Text)? LastFile { get; private set; }

    public const string NothingToShareMessage = "Take a picture first";

    /// <summary>The desktop's file share: the file's path goes to the clipboard and its folder opens; the
    /// toast says which of the two happened, and where the file is when neither did.</summary>
    public static string ShareFile(string path, string subject, string text)
    {
        string message;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) message = NothingToShareMessage;
        else
        {
            LastFile = (path, subject, text);
            var folder = Path.GetDirectoryName(path) ?? "";
            bool copied = Lumora.Engine.Device.Clipboard.SetText(path);
            bool opened = Lumora.Engine.Device.Application.OpenFolder(folder);
            message = (copied, opened) switch
            {
                (true, true) => "Path copied; its folder is open",
                (true, false) => "Path copied to the clipboard",
                (false, true) => "Folder opened: " + Shorten(folder),
                _ => "Saved in " + Shorten(folder),
            };
        }
        Toast.Show(message, 4f);
        return message;
    }

    /// <summary>A path as a toast shows it: the home folder as "~", so the place fits on one line.</summary>
    public static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && (path == home || path.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal)))
            return "~" + path[home.TrimEnd('/').Length..];
        return path;
    }

    public static void Reset()
    {
        Last = null;
        LastFile = null;
    }
}
