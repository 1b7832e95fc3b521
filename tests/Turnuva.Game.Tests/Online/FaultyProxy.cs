/*
 * Forwards the game's HTTP requests to the service and spoils the first few conditional updates,
 * so that tests can see how the game copes. StartAsync binds a local port and publishes it as
 * Address, which the game should use in place of the service's own. ForwardAsync then handles each
 * request: it reads the body, decides whether a fault is due, and either answers 401 itself, drops
 * the service's answer, or streams it back. The count of faults left is shared by concurrent
 * requests.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Turnuva.Game.Tests.Online;

/// <summary>
/// A proxy in front of the service that passes everything through, except that the first
/// conditional updates (those with "ifVersion") meet a fault: the answer of one that the service
/// took is lost on the way back, or the proxy answers 401 as for a token that just expired.
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    /// <summary>
    /// The two differ in what the service saw: with LoseAnswer it has received the update, with
    /// Unauthenticated the request never reaches it.
    /// </summary>
    public enum Fault { LoseAnswer, Unauthenticated }

    private readonly WebApplication app;
    /// <summary>
    /// Subscription streams stay open for as long as the game listens, so a client timeout would
    /// cut them.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private int faultsLeft;

    private FaultyProxy(WebApplication app, int faults)
    {
        this.app = app;
        faultsLeft = faults;
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>Conditional updates that met the fault so far.</summary>
    public int Faulted { get; private set; }

    public static async Task<FaultyProxy> StartAsync(Uri service, Fault fault, int faults = 1)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var proxy = new FaultyProxy(app, faults);
        app.Run(context => proxy.ForwardAsync(context, service, fault));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.Address = new Uri(address.TrimEnd('/') + "/");
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context, Uri service, Fault fault)
    {
        // The raw target keeps the path and query escaped as the game sent them. Without its
        // leading slash it resolves below the service's base address.
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(service, target.TrimStart('/')));
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var conditional = HttpMethods.IsPatch(context.Request.Method) && Encoding.UTF8.GetString(body.ToArray()).Contains("\"ifVersion\"", StringComparison.Ordinal);
        // With one fault, the first conditional update lowers the count from 1 to 0 and is faulty;
        // the next lowers it to -1 and passes. Other requests do not use up a fault, because the
        // left side is tested first.
        var faulty = conditional && Interlocked.Decrement(ref faultsLeft) >= 0;
        if (faulty) Faulted++;
        if (faulty && fault == Fault.Unauthenticated)
        {
            context.Response.StatusCode = 401;
            await context.Response.WriteAsJsonAsync(new { error = "The token has expired.", code = "unauthenticated" });
            return;
        }
        if (body.Length > 0 || context.Request.ContentType is not null)
        {
            request.Content = new ByteArrayContent(body.ToArray());
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        // The client sets Host for the new target, and the content headers were set with the body
        // above.
        foreach (var (name, values) in context.Request.Headers)
            if (name is not ("Host" or "Content-Type" or "Content-Length"))
                request.Headers.TryAddWithoutValidation(name, values.ToArray());
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        if (faulty)
        {
            // The service has taken the write; its answer never reaches the game.
            await response.Content.ReadAsByteArrayAsync();
            context.Abort();
            return;
        }
        context.Response.StatusCode = (int)response.StatusCode;
        // The body is sent on in new chunks, so the server must frame it itself; the service's
        // length or transfer encoding might not fit.
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            if (name is not ("Transfer-Encoding" or "Content-Length"))
                context.Response.Headers[name] = values.ToArray();
        await using var stream = await response.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[16 * 1024];
        int read;
        // Chunk by chunk, so that subscription streams pass as they come.
        while ((read = await stream.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        http.Dispose();
    }
}
