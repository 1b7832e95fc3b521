using System.Text;
using System.Text.Json;
using Turnuva.Cloud.Http;
using Turnuva.Cloud.Outbox;
using Turnuva.Protocol.Games;

namespace Turnuva.Cloud;

/// <summary>
/// The games of the signed-in player on the service: a ticket (game id, seed, start time) for the
/// game about to start, the finished game's record through the durable outbox, and where the
/// service's check of a game stands. Failures are <see cref="CloudException"/>s with the service's code.
/// </summary>
public sealed class CloudGames
{
    /// <summary>
    /// The largest record sent: its base64 in the request body stays within the 256 KiB the service
    /// takes. A five-minute game's record is a few tens of KiB.
    /// </summary>
    public const int MaxRecordBytes = 190 * 1024;

    private readonly ServiceClient _service;
    private readonly CloudAuth _auth;
    private readonly OutboxSender _outbox;

    internal CloudGames(ServiceClient service, CloudAuth auth, OutboxSender outbox)
    {
        _service = service;
        _auth = auth;
        _outbox = outbox;
        _outbox.Dropped += (entry, error) =>
        {
            if (entry.Kind == OutboxEntryKind.Record) RecordRefused?.Invoke(entry.Path, error);
        };
    }

    /// <summary>
    /// Raised, on a worker thread, with the game id and the refusal for each record the service
    /// refused to take (the outbox dropped it), also for a record an earlier run left in the outbox.
    /// </summary>
    public event Action<string, CloudException>? RecordRefused;

    /// <summary>A ticket for the game about to start (POST /v1/games).</summary>
    public Task<GameTicketBody> RequestTicketAsync(CancellationToken cancellation = default) => Detached.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.Resolve("v1/games")) { Content = ServiceClient.JsonContent("{}"u8.ToArray()) };
        RequireSignIn();
        var ticket = await _service.SendForAsync<GameTicketBody>(request, cancellation).ConfigureAwait(false);
        if (!GameRecord.IsGameId(ticket.GameId)) throw new JsonException("The ticket's game id is not 32 lower-case hex digits.");
        return ticket;
    });

    /// <summary>
    /// Writes the record into the durable outbox before returning; the outbox sends it in order with
    /// the updates written before it, again and unchanged until an answer comes. The task completes
    /// when the service has the record and faults with its <see cref="CloudException"/> when it refused it.
    /// </summary>
    public Task SendRecordAsync(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        byte[] bytes;
        try
        {
            bytes = record.ToBytes();
        }
        catch (InvalidOperationException e)
        {
            return Task.FromException(new CloudException(e.Message, RefusalCodes.InvalidRecord, 0, null, e));
        }
        if (bytes.Length > MaxRecordBytes)
            return Task.FromException(new CloudException($"A game record is sent up to {MaxRecordBytes / 1024} KiB; this one has {bytes.Length / 1024} KiB.", RefusalCodes.BodyTooLarge, 0));
        return _outbox.EnqueueRecord(record.GameId, Convert.ToBase64String(bytes));
    }

    /// <summary>Completes once the outbox holds no record of this game (sent, or refused); at once when it holds none.</summary>
    public Task WhenRecordSent(string gameId) => _outbox.WhenSettled(OutboxEntryKind.Record, gameId);

    /// <summary>Where the service's check of one of the player's games stands (GET /v1/games/{gameId}).</summary>
    public Task<GameStateBody> GetStateAsync(string gameId, CancellationToken cancellation = default) => Detached.Run(async () =>
    {
        if (!GameRecord.IsGameId(gameId)) throw new ArgumentException("A game id is 32 lower-case hex digits.", nameof(gameId));
        using var request = new HttpRequestMessage(HttpMethod.Get, _service.Resolve("v1/games/" + gameId));
        RequireSignIn();
        return await _service.SendForAsync<GameStateBody>(request, cancellation).ConfigureAwait(false);
    });

    /// <summary>The request that puts a record (base64 of its bytes) to its game; the outbox sends it.</summary>
    internal static HttpRequestMessage RecordRequest(ServiceClient service, string gameId, string recordBase64)
    {
        return new HttpRequestMessage(HttpMethod.Put, service.Resolve("v1/games/" + gameId + "/record")) { Content = ServiceClient.JsonContent(new GameRecordBody(recordBase64)) };
    }

    private void RequireSignIn()
    {
        if (_auth.CurrentSession is null)
            throw new CloudException("Sign in first: games are played by signed-in players.", RefusalCodes.Unauthenticated, 0);
    }
}
