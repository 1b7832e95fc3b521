using Microsoft.Extensions.Logging;

namespace Turnuva.Cloud;

/// <summary>How a <see cref="CloudApp"/> reaches the tournament service and where it keeps its outbox.</summary>
public sealed class CloudOptions
{
    /// <summary>Base address of the service, for example <c>http://127.0.0.1:5080/</c>.</summary>
    public required Uri ServiceAddress { get; init; }

    /// <summary>The durable outbox file (in the user data folder); updates wait here until the service accepted them.</summary>
    public required string OutboxPath { get; init; }

    /// <summary>Value-changed handlers are raised here (the game passes its main-loop dispatcher); null raises them on a worker thread.</summary>
    public SynchronizationContext? EventContext { get; init; }

    /// <summary>
    /// Where the client logs, at the level of each event: a lost connection is a warning, a failing
    /// value-changed handler an error. Null logs nowhere.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Message handler for all requests; null uses a default socket handler.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Wait before a failed send or a dropped subscription is tried again.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest subscription event taken, in characters; a longer one is reported as malformed.</summary>
    public int MaxEventChars { get; init; } = Http.ServerSentEventReader.MaxEventChars;
}
