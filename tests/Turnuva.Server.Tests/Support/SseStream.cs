/*
 * Reads a server-sent event response in the background and hands its events to a test one at a
 * time. OpenAsync sends the request, and the constructor starts PumpAsync, which parses lines into
 * an unbounded channel that NextAsync and EndsAsync read. The channel completes when the pump
 * ends, and that is how a reader learns the stream is over.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Turnuva.Server.Tests.Support;

/// <summary>A subscription stream read event by event.</summary>
public sealed class SseStream : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly CancellationTokenSource stop = new();
    private readonly Channel<(string Name, JsonNode? Data)> events = Channel.CreateUnbounded<(string, JsonNode?)>();
    private readonly Task pump;

    private SseStream(HttpResponseMessage response)
    {
        this.response = response;
        pump = Task.Run(PumpAsync);
    }

    public static async Task<SseStream> OpenAsync(ApiClient client, string path, string? query = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/subscribe/" + ApiClient.UrlPath(path) + (query is null ? "" : "?" + query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.Token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns once the headers are in; waiting for the whole body would hang on a stream that
        // stays open.
        var response = await client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return new SseStream(response);
    }

    public System.Net.HttpStatusCode Status => response.StatusCode;

    private async Task PumpAsync()
    {
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(stop.Token);
            using var reader = new StreamReader(stream);
            string? name = null;
            string? data = null;
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                if (line.Length == 0)
                {
                    // A blank line closes an event: "event: put", then "data: 1", then a blank
                    // line queues ("put", 1). Without a name nothing is queued; without data the
                    // node is null.
                    if (name is not null) events.Writer.TryWrite((name, data is null ? null : JsonNode.Parse(data)));
                    name = data = null;
                }
                else if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs however the pump ends, so readers don't wait in vain; events already queued can
            // still be read.
            events.Writer.TryComplete();
        }
    }

    /// <summary>The next event; fails the test when none comes within a generous time.</summary>
    public async Task<(string Name, JsonNode? Data)> NextAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        // Throws OperationCanceledException on timeout, and ChannelClosedException if the stream
        // ended with nothing left to read.
        return await events.Reader.ReadAsync(cts.Token);
    }

    /// <summary>True when the server ended the stream (after the events already read).</summary>
    public async Task<bool> EndsAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // An unread event makes this false without consuming it, so read the expected events
        // first.
        return !await events.Reader.WaitToReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets the pump swallow the errors that disposing the response under it
        // may cause.
        await stop.CancelAsync();
        response.Dispose();
        try { await pump; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
