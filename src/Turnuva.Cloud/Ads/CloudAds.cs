using System.Text.Json;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>One advert handed out by the service for one ad unit, and the impression its events name.</summary>
public sealed record ServedAd(string Impression, string CreativeId, string Format, string Text, string Link, int Seconds, string ImagePath);

/// <summary>
/// The service's house-ad network, as the signed-in player: ask for an advert of a unit, fetch
/// its picture, report it shown, watched or clicked. Failures are <see cref="CloudException"/>s
/// with the service's message (code "no-fill" when the unit has no advert).
/// </summary>
public sealed class CloudAds
{
    /// <summary>The largest picture the client takes; the service stores none larger.</summary>
    public const int MaxImageBytes = 1024 * 1024;

    private readonly ServiceClient _service;
    private readonly CloudAuth _auth;

    internal CloudAds(ServiceClient service, CloudAuth auth)
    {
        _service = service;
        _auth = auth;
    }

    public Task<ServedAd> ServeAsync(string format, string unit, CancellationToken cancellation = default) => Detached.Run(async () =>
    {
        var uri = _service.Resolve("v1/ads/serve?format=" + Uri.EscapeDataString(format) + "&unit=" + Uri.EscapeDataString(unit));
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        RequireSignIn();
        var served = await _service.SendForAsync<ServedAdBody>(request, cancellation).ConfigureAwait(false);
        var c = served.Creative ?? throw new JsonException("The serve answer has no creative.");
        return new ServedAd(
            served.Impression ?? throw new JsonException("The serve answer has no impression."),
            c.Id ?? throw new JsonException("The creative has no id."),
            c.Format ?? throw new JsonException("The creative has no format."),
            c.Text ?? "",
            c.Link ?? "",
            c.Seconds,
            c.Image ?? throw new JsonException("The creative has no picture."));
    });

    /// <summary>The picture's bytes (a PNG file), from the path a serve answer gave.</summary>
    public Task<byte[]> GetImageAsync(string imagePath, CancellationToken cancellation = default) => Detached.Run(async () =>
    {
        // Only the service's own picture paths: the answer names a path under this service, never another host.
        if (!imagePath.StartsWith("v1/ads/", StringComparison.Ordinal) || imagePath.Contains("..", StringComparison.Ordinal))
            throw new CloudException("The advert's picture is not on this service.", RefusalCodes.InvalidValue, 0);
        using var request = new HttpRequestMessage(HttpMethod.Get, _service.Resolve(imagePath));
        RequireSignIn();
        using var response = await _service.SendOkAsync(request, cancellation, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > MaxImageBytes)
            throw new CloudException("The advert's picture is too large.", RefusalCodes.InvalidValue, (int)response.StatusCode);
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + n > MaxImageBytes)
                throw new CloudException("The advert's picture is too large.", RefusalCodes.InvalidValue, (int)response.StatusCode);
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    });

    /// <summary>Reports "impression", "completion" or "click" of an impression; the service counts each once.</summary>
    public Task ReportAsync(string impression, string eventKind, CancellationToken cancellation = default) => Detached.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.Resolve("v1/ads/events"))
        {
            Content = ServiceClient.JsonContent(new AdEventBody(impression, eventKind)),
        };
        RequireSignIn();
        await _service.SendForAsync<CountedBody>(request, cancellation).ConfigureAwait(false);
    });

    private void RequireSignIn()
    {
        if (_auth.CurrentSession is null)
            throw new CloudException("Sign in first: adverts are served to signed-in players.", RefusalCodes.Unauthenticated, 0);
    }
}
