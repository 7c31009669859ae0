using System.Runtime;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Most of a start is the main thread compiling the code it runs for the first time. The runtime can
/// record which methods a start compiled and, on the next start, compile them ahead on other cores while
/// the window opens; the record is kept in the data directory, one for each first scene.
/// </summary>
internal static class StartupProfile
{
    public static void Start(string dataDir, string scene)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataDir);
            ProfileOptimization.StartProfile("start-" + SafeName(scene) + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info("No start-up profile: " + e.Message);
        }
    }

    private static string SafeName(string scene)
    {
        var chars = scene.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i])) chars[i] = '_';
        return new string(chars);
    }
}
