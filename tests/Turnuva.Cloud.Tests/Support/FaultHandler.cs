using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>
/// Passes the client's requests to the service, except the updates (PATCH) while a fault is on:
/// those get the chosen status with the protocol's error body, or fail as a refused connection
/// when the status is 0. Records when each update was tried.
/// </summary>
public sealed class FaultHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private volatile int _status = -1;

    public ConcurrentQueue<DateTime> UpdateAttempts { get; } = new();

    /// <summary>Answers every update with <paramref name="status"/> (0: connection refused) until <see cref="Heal"/>.</summary>
    public void Fail(int status) => _status = status;

    public void Heal() => _status = -1;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.Method != HttpMethod.Patch) return base.SendAsync(request, cancellationToken);
        UpdateAttempts.Enqueue(DateTime.UtcNow);
        var status = _status;
        if (status < 0) return base.SendAsync(request, cancellationToken);
        if (status == 0) throw new HttpRequestException("Connection refused (the test's fault).");
        var body = $$"""{"error":"The test answers {{status}}.","code":"test-{{status}}"}""";
        return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
            RequestMessage = request,
        });
    }
}
