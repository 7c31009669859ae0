namespace Lumora.Studio;

/// <summary>A show file that is refused, with the message the user sees.</summary>
public sealed class ShowFileException(string message, Exception? inner = null) : Exception(message, inner);
