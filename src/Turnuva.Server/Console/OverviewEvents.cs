using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Hosting;
using Turnuva.Server.Accounts;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Subscriptions;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>
/// GET /console/events: the overview as server-sent events. A fresh overview goes out at once when
/// a game-wide value changes (a new end date, fixed winners), and every few seconds for the counts;
/// the stream ends when the session does.
/// </summary>
internal static class OverviewEvents
{
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);

    public static async Task StreamAsync(HttpContext context, ConsoleAccess access, TokenService tokens, IServiceStore store, IConsoleStore console, ConsoleFigures figures, IClaimStore claims,
        [FromServices] TournamentClock clock, SubscriptionHub hub, IHostApplicationLifetime lifetime)
    {
        var user = (await access.AuthenticateAsync(context))!;
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var ct = ending.Token;
        SseEvents.Begin(context);

        // Woken by the hub like any subscriber of the game-wide node; what it carries is not needed, only that something changed.
        var subscriber = hub.Register(new SubscriptionKey(TreeKeys.Globals, null, IsAdmin: false));
        try
        {
            Task? waiting = null;
            while (!ct.IsCancellationRequested)
            {
                var overview = await Overview.ReadAsync(store, console, figures, claims, clock, hub, ct);
                await WriteAsync(context, "event: overview\ndata: " + overview.ToJson() + "\n\n", ct);
                waiting ??= subscriber.WaitAsync().AsTask();
                var woke = await Task.WhenAny(waiting, Task.Delay(Refresh, ct));
                if (woke == waiting)
                {
                    // A subscriber that overflowed is woken for good: it only stops counting as a wake-up.
                    if (subscriber.Overflowed) break;
                    waiting = null;
                    while (subscriber.TryTake(out _)) { }
                }
                if (await tokens.ValidateAsync(user.SessionToken, ct) is null) break;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            // The browser went away mid-write.
        }
        finally
        {
            hub.Unregister(subscriber);
        }
    }

    private static async Task WriteAsync(HttpContext context, string text, CancellationToken ct)
    {
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await context.Response.Body.FlushAsync(ct);
    }
}
