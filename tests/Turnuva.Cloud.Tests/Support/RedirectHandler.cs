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

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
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
