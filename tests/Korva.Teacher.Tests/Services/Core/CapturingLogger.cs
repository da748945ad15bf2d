/*
 * Turns each log call into one string in a thread-safe queue, which can be read while other
 * threads log.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Services.Core;

public sealed class CapturingLogger : ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Without an exception the line still ends in a space: level Information and text "saved" give
    /// "Information saved ".
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(logLevel + " " + formatter(state, exception) + " " + exception);
}
