namespace Lumora.Engine.Hosting;

/// <summary>What the app calls itself: the window's title, the folder of its data under the user's data
/// directory, and the scene it starts in when none is asked for.</summary>
public sealed record AppIdentity(string Title, string DataFolderName, string DefaultScene);
