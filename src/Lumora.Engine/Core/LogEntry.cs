/*
 * Pairs a level with its text as an immutable value.
 */
using System.Text;

namespace Lumora.Engine;

public readonly record struct LogEntry(LogLevel Level, string Text);
