/*
 * Decides a line's console stream and its letter in the log file.
 */
using System.Text;

namespace Lumora.Engine;

public enum LogLevel { Info, Error }
