using System.Formats.Nrbf;

namespace Lumora.Stores;

/// <summary>A save file that is not the record it should be.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
}
