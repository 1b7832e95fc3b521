using Microsoft.Extensions.Logging;
using Turnuva.Engine;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Turnuva.Game.Platform;

/// <summary>
/// The game's one log: the client library and the service run inside the game log through this
/// factory into the engine log, each line at its own level. The web server's own chatter is kept
/// to its warnings; the tournament's lines from information up.
/// </summary>
public static class GameLogging
{
    public static ILoggerFactory CreateFactory(EngineLog log) => LoggerFactory.Create(builder => builder
        .SetMinimumLevel(MsLogLevel.Information)
        .AddFilter("Microsoft", MsLogLevel.Warning)
        .AddFilter("System", MsLogLevel.Warning)
        .AddProvider(new EngineLogProvider(log)));

    private sealed class EngineLogProvider(EngineLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(log, categoryName);

        public void Dispose() { }
    }

    private sealed class EngineLogger(EngineLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            if (exception is not null) message += Environment.NewLine + exception;
            log.Write(LevelOf(logLevel), $"{category}: {message}");
        }

        private static Engine.LogLevel LevelOf(MsLogLevel level) => level switch
        {
            MsLogLevel.Critical or MsLogLevel.Error => Engine.LogLevel.Error,
            MsLogLevel.Warning => Engine.LogLevel.Warning,
            _ => Engine.LogLevel.Info,
        };
    }
}
