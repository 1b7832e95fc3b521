using System.Collections.Concurrent;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>
/// Sends the client's requests to whichever service instance is current, so a client can outlive a
/// service: with no target every request fails as a refused connection would. Counts the requests.
/// </summary>
public sealed class RedirectHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>The address the client is configured with; requests are re-addressed from it.</summary>
    public static readonly Uri Placeholder = new("http://cloud.invalid/");

    private volatile Uri? _target;

    public Uri? Target
    {
        get => _target;
        set => _target = value;
    }

    public ConcurrentQueue<string> Requests { get; } = new();

    private int _answersToLose;

    /// <summary>
    /// The next this many updates (PATCH) and game records (PUT) reach the service, but their answers are lost on the way
    /// back, as when a connection drops just after the service took the write.
    /// </summary>
    public int AnswersToLose
    {
        get => Volatile.Read(ref _answersToLose);
        set => Volatile.Write(ref _answersToLose, value);
    }

    /// <summary>Runs after the service took an update whose answer is then lost, before the client learns of it.</summary>
    public Func<Task>? WhileAnswerLost { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await SendOnAsync(request, cancellationToken);
        if ((request.Method == HttpMethod.Patch || request.Method == HttpMethod.Put) && Interlocked.Decrement(ref _answersToLose) >= 0)
        {
            response.Dispose();
            if (WhileAnswerLost is { } meanwhile) await meanwhile();
            throw new HttpRequestException("The connection dropped before the answer arrived (the test lost it).");
        }
        return response;
    }

    private Task<HttpResponseMessage> SendOnAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var target = _target;
        Requests.Enqueue($"{request.Method} {Uri.UnescapeDataString(request.RequestUri!.AbsolutePath)}");
        if (target is null)
        {
            throw new HttpRequestException("Connection refused (the test took the service down).");
        }
        var builder = new UriBuilder(request.RequestUri!) { Scheme = target.Scheme, Host = target.Host, Port = target.Port };
        request.RequestUri = builder.Uri;
        return base.SendAsync(request, cancellationToken);
    }
}
