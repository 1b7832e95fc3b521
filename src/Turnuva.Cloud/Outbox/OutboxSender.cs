using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud.Outbox;

/// <summary>
/// Keeps every fire-and-forget update and every finished game's record in the durable outbox and
/// sends them one at a time, in the order they were written. A failure to reach the service (or a
/// 5xx, or a score that waits for a game's verification) keeps the head entry and tries it again
/// after a pause (the service's Retry-After when it gave one), so nothing is lost and nothing
/// overtakes; a refusal drops the entry with one log line. An entry goes only with the token of the
/// user it was written under; the others wait until that user signs in again. The entries together
/// stay within a bound in bytes, each one within a bound of its own.
/// </summary>
internal sealed class OutboxSender : IAsyncDisposable
{
    /// <summary>On shutdown, a request already on the wire gets this long to finish, so it is not sent twice.</summary>
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    /// <summary>The largest entry taken: a game record's body as the service takes it (256 KiB), with room to spare.</summary>
    public const int MaxEntryBytes = 320 * 1024;

    /// <summary>
    /// What all pending entries may hold together: thousands of games' records, far more than an
    /// outage of days leaves behind, and still a file that opens in a moment.
    /// </summary>
    public const long MaxPendingBytes = 64L * 1024 * 1024;

    private readonly OutboxFile _file;
    private readonly ServiceClient _service;
    private readonly CloudAuth _auth;
    private readonly ILogger _log;
    private readonly TimeSpan _retryDelay;
    private readonly Lock _gate = new();
    private readonly Dictionary<long, TaskCompletionSource> _waiters = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stopping = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly Task _loop;

    public OutboxSender(OutboxFile file, ServiceClient service, CloudAuth auth, ILogger log, TimeSpan retryDelay)
    {
        _file = file;
        _service = service;
        _auth = auth;
        _log = log;
        _retryDelay = retryDelay;
        _auth.SessionChanged += Wake;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Number of updates not yet settled (for diagnostics and tests).</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _file.Pending.Count;
            }
        }
    }

    /// <summary>Raised (on the sender's thread) for each entry the service refused and the outbox dropped, also one of an earlier run.</summary>
    public event Action<OutboxEntry, CloudException>? Dropped;

    /// <summary>
    /// Writes the update to the outbox before returning; the task completes when the service accepted
    /// it and faults with the service's <see cref="CloudException"/> when it refused it.
    /// </summary>
    public Task Enqueue(string path, IDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        string json;
        try
        {
            json = TreeValue.ToJson(values);
        }
        catch (ArgumentException e)
        {
            return Task.FromException(e);
        }
        return Add(OutboxEntryKind.Update, path, json);
    }

    /// <summary>Writes a game's record (its bytes in base64) to the outbox before returning; the task is as <see cref="Enqueue"/>'s.</summary>
    public Task EnqueueRecord(string gameId, string recordBase64) => Add(OutboxEntryKind.Record, gameId, recordBase64);

    /// <summary>
    /// Completes when no entry of this kind for this path waits any more (at once when none does):
    /// accepted or refused, it has been answered. Entries of an earlier run are waited for too.
    /// </summary>
    public Task WhenSettled(OutboxEntryKind kind, string path)
    {
        lock (_gate)
        {
            var entry = _file.Pending.LastOrDefault(e => e.Kind == kind && e.Path == path);
            if (entry is null)
            {
                return Task.CompletedTask;
            }
            if (!_waiters.TryGetValue(entry.Sequence, out var waiter))
            {
                waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiters[entry.Sequence] = waiter;
            }
            return waiter.Task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private Task Add(OutboxEntryKind kind, string path, string payload)
    {
        var session = _auth.CurrentSession;
        if (session is null)
        {
            // The entry would have no owner whose token could carry it.
            return Task.FromException(new CloudException("Sign in before writing to the database.", RefusalCodes.Unauthenticated, (int)HttpStatusCode.Unauthorized));
        }
        if (payload.Length + path.Length > MaxEntryBytes)
        {
            return Task.FromException(new CloudException($"An outbox entry holds at most {MaxEntryBytes / 1024} KiB.", RefusalCodes.BodyTooLarge, 0));
        }
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_stopping.IsCancellationRequested)
            {
                throw new ObjectDisposedException(nameof(CloudApp));
            }
            if (_file.PendingBytes + payload.Length > MaxPendingBytes)
            {
                // Taking more would let a long outage fill the disk; what is in the outbox stays.
                return Task.FromException(new CloudException(
                    $"The outbox already holds {MaxPendingBytes / (1024 * 1024)} MiB that the service has not taken.", CloudException.OutboxFullCode, 0));
            }
            var entry = kind == OutboxEntryKind.Record
                ? _file.AppendRecord(session.User.UserId, path, payload)
                : _file.Append(session.User.UserId, path, payload);
            _waiters[entry.Sequence] = completion;
        }
        Wake();
        return completion.Task;
    }

    private void Wake() => _wake.Release();

    private OutboxEntry? NextFor(string userId)
    {
        lock (_gate)
        {
            foreach (var entry in _file.Pending)
            {
                if (entry.UserId == userId)
                {
                    return entry;
                }
            }
            return null;
        }
    }

    private async Task RunAsync()
    {
        string? rejectedToken = null;
        var failing = false;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                var session = _auth.CurrentSession;
                var entry = session is null || session.Token == rejectedToken ? null : NextFor(session.User.UserId);
                if (session is null || entry is null)
                {
                    await _wake.WaitAsync(_stopping.Token).ConfigureAwait(false);
                    continue;
                }

                var outcome = await SendAsync(entry, session.Token).ConfigureAwait(false);
                switch (outcome.Kind)
                {
                    case OutcomeKind.Accepted:
                        if (failing)
                        {
                            _log.LogInformation("The outbox reached the service again.");
                            failing = false;
                        }
                        Settle(entry, null);
                        break;
                    case OutcomeKind.Refused:
                        var error = outcome.Error!;
                        if (entry.Kind == OutboxEntryKind.Record)
                        {
                            _log.LogWarning("Dropped the record of game {GameId} that the service refused: {Error} ({Code}).", entry.Path, error.Message, error.Code);
                        }
                        else
                        {
                            _log.LogWarning("Dropped an update of '{Path}' that the service refused: {Error} ({Code}).", entry.Path, error.Message, error.Code);
                        }
                        Settle(entry, error);
                        Dropped?.Invoke(entry, error);
                        break;
                    case OutcomeKind.Unauthenticated:
                        _log.LogInformation("Outbox updates wait for a sign-in: {Error}", outcome.Error!.Message);
                        rejectedToken = session.Token;
                        break;
                    case OutcomeKind.Retry when outcome.Error!.Code == RefusalCodes.VerificationPending:
                        // Not a failure: the service has not finished replaying a game this entry needs.
                        _log.LogInformation("An outbox update waits for a game's verification: {Error}", outcome.Error.Message);
                        await Task.Delay(outcome.Error.RetryAfter is { } pendingAfter && pendingAfter > _retryDelay ? pendingAfter : _retryDelay, _stopping.Token).ConfigureAwait(false);
                        break;
                    case OutcomeKind.Retry:
                        if (!failing)
                        {
                            _log.LogWarning("The outbox cannot reach the service and will keep trying: {Error}", outcome.Error!.Message);
                            failing = true;
                        }
                        await Task.Delay(outcome.Error!.RetryAfter is { } after && after > _retryDelay ? after : _retryDelay, _stopping.Token).ConfigureAwait(false);
                        break;
                }
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The loop must outlive any fault (a full disk, say): the entries stay and are tried again.
                _log.LogError(e, "The outbox sender failed and will try again");
                try
                {
                    await Task.Delay(_retryDelay, _stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    private async Task<Outcome> SendAsync(OutboxEntry entry, string token)
    {
        using var request = entry.Kind == OutboxEntryKind.Record
            ? CloudGames.RecordRequest(_service, entry.Path, entry.Payload)
            : new HttpRequestMessage(HttpMethod.Patch, _service.DataUri("v1/data/", entry.Path, null))
            {
                Content = ServiceClient.JsonContent(Encoding.UTF8.GetBytes("{\"values\":" + entry.Payload + "}")),
            };
        // A retry of an entry whose answer was lost is answered as the first send was, not applied
        // twice; a record's retry is known to the service by its game id and its bytes.
        request.Headers.Add(ServiceClient.IdempotencyKeyHeader, entry.Id);
        try
        {
            using var response = await _service.SendAsync(request, token, ServiceClient.RequestTimeout, _abort.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return new Outcome(OutcomeKind.Accepted, null);
            }
            var error = await ServiceClient.ReadErrorAsync(response, _abort.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status == (int)HttpStatusCode.Unauthorized)
            {
                return new Outcome(OutcomeKind.Unauthenticated, error);
            }
            if (status >= 500 || status == (int)HttpStatusCode.RequestTimeout || status == (int)HttpStatusCode.TooManyRequests
                || error.Code == RefusalCodes.VerificationPending)
            {
                return new Outcome(OutcomeKind.Retry, error);
            }
            return new Outcome(OutcomeKind.Refused, error);
        }
        catch (CloudException e)
        {
            return new Outcome(OutcomeKind.Retry, e);
        }
        catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
        {
            return new Outcome(OutcomeKind.Retry, new CloudException("The service did not answer in time.", CloudException.UnavailableCode, 0));
        }
        catch (IOException e)
        {
            return new Outcome(OutcomeKind.Retry, new CloudException(e.Message, CloudException.UnavailableCode, 0, null, e));
        }
    }

    private void Settle(OutboxEntry entry, CloudException? refusal)
    {
        TaskCompletionSource? waiter;
        lock (_gate)
        {
            _file.Settle(entry);
            _waiters.Remove(entry.Sequence, out waiter);
        }
        if (refusal is null)
        {
            waiter?.TrySetResult();
        }
        else
        {
            waiter?.TrySetException(refusal);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _auth.SessionChanged -= Wake;
        lock (_gate)
        {
            _stopping.Cancel();
        }
        await Task.WhenAny(_loop, Task.Delay(ShutdownGrace)).ConfigureAwait(false);
        _abort.Cancel();
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        List<TaskCompletionSource> unsettled;
        lock (_gate)
        {
            unsettled = [.. _waiters.Values];
            _waiters.Clear();
            _file.Dispose();
        }
        // Those updates stay in the file for the next client; this one can no longer confirm them.
        foreach (var waiter in unsettled)
        {
            waiter.TrySetCanceled();
        }
        _wake.Dispose();
        _stopping.Dispose();
        _abort.Dispose();
    }

    private enum OutcomeKind { Accepted, Refused, Unauthenticated, Retry }

    private sealed record Outcome(OutcomeKind Kind, CloudException? Error);
}
