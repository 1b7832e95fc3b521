using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>
/// A stand-in for the service that answers each subscription with the next scripted stream of
/// event text (the last one again once the script runs out), as a faulty or hostile service might.
/// </summary>
public sealed class ScriptedEvents : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string[] _streams;
    private int _served;

    private ScriptedEvents(WebApplication app, string[] streams)
    {
        _app = app;
        _streams = streams;
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>Subscriptions answered so far.</summary>
    public int Served => Volatile.Read(ref _served);

    public static async Task<ScriptedEvents> StartAsync(params string[] streams)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var scripted = new ScriptedEvents(app, streams);
        app.MapGet("/v1/subscribe/{**path}", scripted.ServeAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        scripted.Address = new Uri(address.TrimEnd('/') + "/");
        return scripted;
    }

    private async Task ServeAsync(HttpContext context)
    {
        var index = Interlocked.Increment(ref _served) - 1;
        context.Response.ContentType = "text/event-stream";
        await context.Response.WriteAsync(_streams[Math.Min(index, _streams.Length - 1)], Encoding.UTF8);
        await context.Response.Body.FlushAsync();
        // Then it stays open and silent, as a stream with nothing new does.
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); } catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
