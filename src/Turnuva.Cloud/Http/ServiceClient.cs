using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Turnuva.Cloud.Http;

/// <summary>
/// The one HTTP connection of a <see cref="CloudApp"/> to the service: builds the protocol's URLs,
/// attaches the bearer token and turns error answers into <see cref="CloudException"/>.
/// </summary>
internal sealed class ServiceClient : IDisposable
{
    /// <summary>Ordinary requests (reads, updates, sign-in) give up after this long.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The header that carries a write's own id, so that the service applies a retried write once.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient _http;
    private volatile Uri _base;

    public ServiceClient(Uri serviceAddress, HttpMessageHandler? handler)
    {
        _base = WithSlash(serviceAddress);
        // Subscriptions are long-lived streams, so timeouts are set per request instead.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    // A base address without a trailing slash would lose its last segment when combined.
    private static Uri WithSlash(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");

    /// <summary>Sends every later request to <paramref name="serviceAddress"/>; requests under way finish where they went.</summary>
    public void MoveTo(Uri serviceAddress) => _base = WithSlash(serviceAddress);

    public Uri Resolve(string relative) => new(_base, relative);

    /// <summary>URL of a tree path: each segment percent-encoded on its own ("Kullanıcılar" is not ASCII), then the query text if any.</summary>
    public Uri DataUri(string prefix, string path, string? queryText)
    {
        var sb = new StringBuilder(prefix);
        foreach (var segment in CloudPath.Segments(path))
        {
            if (sb[^1] != '/')
            {
                sb.Append('/');
            }
            sb.Append(Uri.EscapeDataString(segment));
        }
        if (!string.IsNullOrEmpty(queryText))
        {
            sb.Append('?').Append(queryText);
        }
        return Resolve(sb.ToString());
    }

    /// <summary>Where the signed-in player's token comes from; null while nobody is signed in.</summary>
    public Func<string?> CurrentToken { get; set; } = static () => null;

    /// <summary>One of the protocol's bodies as the content of a request.</summary>
    public static HttpContent JsonContent<T>(T body) => JsonContent(JsonSerializer.SerializeToUtf8Bytes(body));

    public static HttpContent JsonContent(byte[] utf8Json)
    {
        var content = new ByteArrayContent(utf8Json);
        content.Headers.ContentType = JsonType;
        return content;
    }

    /// <summary>
    /// Sends a request; a request that gets no answer at all becomes a <see cref="CloudException"/>
    /// with code <see cref="CloudException.UnavailableCode"/>. Cancellation (including the timeout) stays
    /// an <see cref="OperationCanceledException"/>.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(
        HttpRequestMessage request, string? token, TimeSpan? timeout, CancellationToken cancellation,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (timeout is TimeSpan t)
        {
            timeoutSource.CancelAfter(t);
        }
        try
        {
            return await _http.SendAsync(request, completion, timeoutSource.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException($"The service at {_base} could not be reached: {e.Message}", CloudException.UnavailableCode, 0, null, e);
        }
    }

    /// <summary>
    /// Sends a request with the signed-in player's token (none when <paramref name="anonymous"/>) and
    /// gives the answer when the service accepted it; a refusal becomes the <see cref="CloudException"/>
    /// of its error body. The one path of the client's ordinary requests.
    /// </summary>
    public async Task<HttpResponseMessage> SendOkAsync(HttpRequestMessage request, CancellationToken cancellation = default,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, TimeSpan? timeout = null, bool anonymous = false)
    {
        var response = await SendAsync(request, anonymous ? null : CurrentToken(), timeout ?? RequestTimeout, cancellation, completion).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            return response;
        }
        using (response)
        {
            throw await ReadErrorAsync(response, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>As <see cref="SendOkAsync"/>, reading the answer as the protocol's body <typeparamref name="T"/>.</summary>
    public async Task<T> SendForAsync<T>(HttpRequestMessage request, CancellationToken cancellation = default, TimeSpan? timeout = null, bool anonymous = false)
    {
        using var response = await SendOkAsync(request, cancellation, timeout: timeout, anonymous: anonymous).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
        return JsonSerializer.Deserialize<T>(body) ?? throw new JsonException($"The service's answer is not a {typeof(T).Name}.");
    }

    /// <summary>Reads the protocol's error body <c>{"error","code"}</c> of a failed answer.</summary>
    public static async Task<CloudException> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        var status = (int)response.StatusCode;
        string? message = null;
        string? code = null;
        TimeSpan? retryAfter = null;
        try
        {
            var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            if (JsonSerializer.Deserialize<ErrorBody>(body) is { } error)
            {
                message = error.Error;
                code = error.Code;
                if (error.RetryAfterSeconds is { } seconds) retryAfter = TimeSpan.FromSeconds(seconds);
            }
        }
        catch (JsonException)
        {
            // Not the protocol's error body (a proxy's page, for example): fall back to the status.
        }
        if (response.Headers.RetryAfter is { } header)
        {
            retryAfter ??= header.Delta ?? (header.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        }
        message ??= $"The service answered {status} {response.ReasonPhrase}.";
        code ??= status == (int)HttpStatusCode.Unauthorized ? RefusalCodes.Unauthenticated : "http-" + status.ToString(CultureInfo.InvariantCulture);
        return new CloudException(message, code, status, retryAfter);
    }

    public void Dispose() => _http.Dispose();
}
