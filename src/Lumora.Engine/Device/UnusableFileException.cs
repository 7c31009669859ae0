using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumora.Engine.Device;

/// <summary>A local file we refuse to read: a symbolic link, not a regular file, or over its size cap.</summary>
public sealed class UnusableFileException : IOException
{
    public UnusableFileException(string message) : base(message) { }
    public UnusableFileException() { }
    public UnusableFileException(string message, Exception inner) : base(message, inner) { }
}
