/*
 * Keeps log lines in memory for a test to read, with one object acting as factory, provider and
 * logger, so that lines of all categories share one queue in order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>A logger factory that keeps every line with its level, for a test to read.</summary>
public sealed class CapturedLog : ILoggerFactory, ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    /// <summary>
    /// Copies the queue, so a list already taken does not grow.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Stores only the formatted text; an exception shows up only if the formatter writes it.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _lines.Enqueue((logLevel, formatter(state, exception)));

    public void Dispose() { }
}
