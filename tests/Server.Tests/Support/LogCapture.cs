/*
 * Keeps a server's log lines in memory: every category gets its own logger, and all of them write
 * to one queue that tests read through Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Server.Tests;

/// <summary>A logger provider that keeps every line, for tests that check what the server wrote.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Line)> _lines = new();

    /// <summary>
    /// Each read returns a copy, so a test can walk through it while the server goes on logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Line)> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Keeps the lines, so they can still be read after the provider has been disposed.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Asked again here because a caller may log without calling IsEnabled first.
            if (IsEnabled(logLevel))
            {
                // The exception is added by hand because formatters usually leave it out.
                owner._lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
            }
        }
    }
}
