using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>
/// One server-sent-events stream for a node or query, shared by every handler attached to the same
/// path and query. It keeps the node in memory: the first <c>value</c> event sets it, each <c>patch</c>
/// is applied to it, and every handler gets the whole updated snapshot. A dropped stream is opened
/// again after the retry delay (the service then sends the fresh value); a refusal or an
/// <c>error</c> event ends the subscription and reaches the handlers as a <see cref="DatabaseError"/>.
/// An event that cannot be read (not JSON, the wrong shape, longer than the client takes) reaches
/// the handlers as a <see cref="DatabaseError"/> with code "malformed-event" and the stream is
/// opened again, so the kept copy starts over from a whole value.
/// </summary>
internal sealed class Subscription
{
    private readonly CloudDatabase _database;
    private readonly string _path;
    private readonly string? _queryText;
    private readonly Lock _gate = new();
    private readonly List<(EventHandler<ValueChangedEventArgs> Handler, object Sender)> _handlers = [];
    private readonly CancellationTokenSource _stop = new();
    private DataSnapshot? _current;
    private Task? _loop;

    public Subscription(CloudDatabase database, string path, string? queryText, string registryKey)
    {
        _database = database;
        _path = path;
        _queryText = queryText;
        RegistryKey = registryKey;
    }

    public string RegistryKey { get; }

    public void Add(EventHandler<ValueChangedEventArgs> handler, object sender)
    {
        DataSnapshot? current;
        lock (_gate)
        {
            _handlers.Add((handler, sender));
            current = _current;
            _loop ??= Task.Run(RunAsync);
        }
        // A handler that joins a running stream still starts from the whole value.
        if (current is not null)
        {
            var args = new ValueChangedEventArgs(current, null);
            if (_database.EventContext is null)
            {
                // Not inline: the caller of "+=" is usually the main loop, and handlers belong on a worker.
                ThreadPool.QueueUserWorkItem(_ => Invoke(handler, sender, args));
            }
            else
            {
                Raise([(handler, sender)], args);
            }
        }
    }

    /// <summary>Removes one attachment of the handler; true when none are left.</summary>
    public bool Remove(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            var index = _handlers.FindLastIndex(h => h.Handler == handler);
            if (index >= 0)
            {
                _handlers.RemoveAt(index);
            }
            return _handlers.Count == 0;
        }
    }

    public void Stop() => _stop.Cancel();

    private async Task RunAsync()
    {
        var cancellation = _stop.Token;
        var failing = false;
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                var error = await ListenAsync(cancellation).ConfigureAwait(false);
                if (error is not null)
                {
                    End(error);
                    return;
                }
                failing = false;
            }
            catch (Exception) when (cancellation.IsCancellationRequested)
            {
                // Closed by the last handler leaving or by the app's disposal.
                return;
            }
            catch (Exception e) when (e is CloudException or IOException or InvalidDataException or HttpRequestException or JsonException or OperationCanceledException)
            {
                if (e is InvalidDataException)
                {
                    // An event too long to take: the handlers hear of it, as of any unreadable event.
                    Report(new DatabaseError(e.Message, DatabaseError.MalformedEventCode));
                }
                else if (!failing)
                {
                    _database.Logger.LogWarning("The subscription of '{Path}' lost its stream and will reconnect: {Error}", _path, e.Message);
                    failing = true;
                }
            }
            try
            {
                await Task.Delay(_database.RetryDelay, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Follows one stream until it drops (returns null, to reconnect) or the service ends it with an error.</summary>
    private async Task<DatabaseError?> ListenAsync(CancellationToken cancellation)
    {
        var service = _database.Service;
        using var request = new HttpRequestMessage(HttpMethod.Get, service.DataUri("v1/subscribe/", _path, _queryText));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var response = await service.SendAsync(request, service.CurrentToken(), ServiceClient.RequestTimeout, cancellation, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var refusal = await ServiceClient.ReadErrorAsync(response, cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 500 || status == (int)HttpStatusCode.RequestTimeout || status == (int)HttpStatusCode.TooManyRequests)
            {
                throw refusal;
            }
            return new DatabaseError(refusal.Message, refusal.Code);
        }

        var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        object? tree = null;
        var haveValue = false;
        await foreach (var message in ServerSentEventReader.ReadAsync(stream, cancellation, _database.MaxEventChars).ConfigureAwait(false))
        {
            string? version;
            try
            {
                using var doc = JsonDocument.Parse(message.Data);
                var data = doc.RootElement;
                if (data.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException($"The data of a '{message.Name}' event is not a JSON object.");
                }
                version = data.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                switch (message.Name)
                {
                    case "value":
                        tree = data.TryGetProperty("value", out var value) ? TreeValue.FromJson(value) : null;
                        haveValue = true;
                        break;
                    case "patch" when haveValue:
                        if (!data.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                        {
                            throw new JsonException("A patch event has no object \"values\".");
                        }
                        var patched = tree;
                        foreach (var change in values.EnumerateObject())
                        {
                            patched = TreeValue.Apply(patched, change.Name, TreeValue.FromJson(change.Value));
                        }
                        tree = patched;
                        break;
                    case "error":
                        var text = data.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                        var code = data.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                        return new DatabaseError(text ?? "The service ended the subscription.", code ?? "error");
                    default:
                        // A patch before any value, or an event this client does not know: nothing to apply it to.
                        continue;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // The copy kept here can no longer be trusted: the handlers hear of it, and the
                // stream is opened again, which starts from the whole value.
                Report(new DatabaseError($"The service sent an event that could not be read: {e.Message}", DatabaseError.MalformedEventCode));
                return null;
            }
            Publish(new DataSnapshot(_path.Length == 0 ? null : CloudPath.LastSegment(_path), tree, version));
        }
        return null;
    }

    /// <summary>Tells the handlers of an error without ending the subscription.</summary>
    private void Report(DatabaseError error)
    {
        (EventHandler<ValueChangedEventArgs>, object)[] handlers;
        lock (_gate)
        {
            handlers = [.. _handlers];
        }
        _database.Logger.LogWarning("The subscription of '{Path}' will subscribe again: {Error}", _path, error);
        Raise(handlers, new ValueChangedEventArgs(null, error));
    }

    private void Publish(DataSnapshot snapshot)
    {
        (EventHandler<ValueChangedEventArgs>, object)[] handlers;
        lock (_gate)
        {
            _current = snapshot;
            handlers = [.. _handlers];
        }
        Raise(handlers, new ValueChangedEventArgs(snapshot, null));
    }

    private void End(DatabaseError error)
    {
        _database.Forget(this);
        (EventHandler<ValueChangedEventArgs>, object)[] handlers;
        lock (_gate)
        {
            handlers = [.. _handlers];
            _handlers.Clear();
        }
        _database.Logger.LogWarning("The subscription of '{Path}' ended: {Error}", _path, error);
        Raise(handlers, new ValueChangedEventArgs(null, error));
    }

    private void Raise((EventHandler<ValueChangedEventArgs> Handler, object Sender)[] handlers, ValueChangedEventArgs args)
    {
        var context = _database.EventContext;
        foreach (var (handler, sender) in handlers)
        {
            if (context is null)
            {
                Invoke(handler, sender, args);
            }
            else
            {
                context.Post(_ => Invoke(handler, sender, args), null);
            }
        }
    }

    private void Invoke(EventHandler<ValueChangedEventArgs> handler, object sender, ValueChangedEventArgs args)
    {
        try
        {
            handler(sender, args);
        }
        catch (Exception e)
        {
            // A faulty handler must not end the stream the other handlers share.
            _database.Logger.LogError(e, "A value-changed handler of '{Path}' failed", _path);
        }
    }
}
