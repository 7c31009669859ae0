using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>Shares a short text about the app through the platform's share chooser.</summary>
public sealed class ShareApp : Behaviour
{
    public string subject = "Lumora Fireworks";
    public string body = AppSettings.Current.shareLink;

    public void CallShareApp() => ShareSheet.ShareText(subject, body, "Share Via");
}

/// <summary>
/// The share chooser. The desktop has none: the text goes to the clipboard and a toast says so.
/// </summary>
public static class ShareSheet
{
    public const string CopiedMessage = "Link copied to the clipboard";

    /// <summary>The last share request: subject, text and chooser title.</summary>
    public static (string Subject, string Text, string Title)? Last { get; private set; }

    public static void ShareText(string subject, string text, string title = "Share Via")
    {
        Last = (subject, text, title);
        Lumora.Engine.Device.Clipboard.SetText(text);
        Toast.Show(CopiedMessage);
    }

    public static void Reset() => Last = null;
}
