/*
 * Holds one log line as a value, equal when level, text and context are.
 */
namespace Engine.Platform;

public readonly record struct LogEntry(LogLevel Level, string Text, object? Context);
