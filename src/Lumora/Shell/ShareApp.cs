using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>Shares a short text about the app through the platform's share chooser.</summary>
public sealed class ShareApp : Behaviour
{
    public string subject = "Lumora Fireworks";
    public string body = AppSettings.Current.shareLink;

    public void CallShareApp() => ShareSheet.ShareText(subject, body, "Share Via");
}
