/*
 * Collects log messages in memory for tests to search. It is logger, factory and provider in one:
 * CreateLogger returns the same instance for each category, so their messages meet in the one
 * queue that Has looks through.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Camera;

/// <summary>Keeps every message logged through it, from any thread.</summary>
internal sealed class RecordingLogger : ILogger, ILoggerFactory, ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Message)> Entries { get; } = new();

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Neither the category nor the exception is stored; an exception shows only if the formatter
    /// writes it into the text.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Enqueue((logLevel, formatter(state, exception)));

    public bool Has(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
