using System.Collections.Concurrent;

namespace Turnuva.Game.Tests.Online;

/// <summary>
/// Carries the game's requests to the service and lets a test act at one exact moment: after the
/// service has answered a chosen request and before the game sees the answer. Records every
/// request sent, and the method, path and status of every answer.
/// </summary>
internal sealed class RequestGate() : DelegatingHandler(new SocketsHttpHandler())
{
    private Func<HttpRequestMessage, bool>? _match;
    private Func<Task>? _action;

    public ConcurrentQueue<(HttpMethod Method, string Path, int Status)> Answers { get; } = new();

    /// <summary>Every request sent, answered or not.</summary>
    public ConcurrentQueue<(HttpMethod Method, string Path)> Sent { get; } = new();

    /// <summary>Runs <paramref name="action"/> once, when the first request that matches has been answered.</summary>
    public void Once(Func<HttpRequestMessage, bool> match, Func<Task> action)
    {
        _action = action;
        Volatile.Write(ref _match, match);
    }

    public static string PathOf(HttpRequestMessage request) => Uri.UnescapeDataString(request.RequestUri!.AbsolutePath);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Sent.Enqueue((request.Method, PathOf(request)));
        var response = await base.SendAsync(request, cancellationToken);
        Answers.Enqueue((request.Method, PathOf(request), (int)response.StatusCode));
        var match = Volatile.Read(ref _match);
        if (match is not null && match(request) && Interlocked.CompareExchange(ref _match, null, match) == match)
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            await _action!();
        }
        return response;
    }
}
