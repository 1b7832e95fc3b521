using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Turnuva.Server.Accounts;
using Turnuva.Server.Rules;
using Turnuva.Server.Subscriptions;

namespace Turnuva.Server.Http;

/// <summary>
/// GET /v1/subscribe/{path}: a server-sent-events stream that starts with the node's value and then
/// carries what changes. The subscriber joins its group before the first read, so no change can fall
/// between the read and the stream; events the read already covers are skipped by revision.
/// </summary>
internal static class SubscribeEndpoints
{
    public const string Prefix = "/v1/subscribe";

    public static void Map(WebApplication app) => app.MapGet(Prefix + "/{**path}", SubscribeAsync).RequireSignIn();

    private static async Task SubscribeAsync(HttpContext context, BearerAuth auth, TreeAccess access, SubscriptionHub hub, IHostApplicationLifetime lifetime,
        ServiceSettings settings, UseLimits limits, ClientAddressResolver addresses, TimeProvider time)
    {
        var caller = SignedIn.Caller(context);
        var (lease, tooMany) = await limits.OpenSubscriptionAsync(caller.Uid, addresses.Resolve(context), context.RequestAborted);
        if (tooMany is not null)
        {
            await ApiErrors.From(tooMany).ExecuteAsync(context);
            return;
        }
        try
        {
            await StreamAsync(context, caller, auth, access, hub, lifetime, settings, limits, lease!, time);
        }
        finally
        {
            try
            {
                await limits.CloseSubscriptionAsync(lease!);
            }
            catch (Exception e) when (Storage.StoreErrors.IsUnavailable(e))
            {
                // The lease runs out by itself.
            }
        }
    }

    private static async Task StreamAsync(HttpContext context, Caller caller, BearerAuth auth, TreeAccess access, SubscriptionHub hub, IHostApplicationLifetime lifetime,
        ServiceSettings settings, UseLimits limits, string lease, TimeProvider time)
    {
        // Streams end when the client goes away or the service stops, whichever comes first.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var ct = ending.Token;
        SseEvents.Begin(context);

        var (query, queryRefusal) = RequestPath.QueryOf(context);
        var path = RequestPath.Of(context, Prefix);
        var isAdmin = await access.IsAdminAsync(caller.Uid, ct);
        var refusal = queryRefusal ?? (path is null ? RequestPath.SlashInKey : KeyRules.CheckPath(path) ?? ReadRules.Check(path, isAdmin));
        if (refusal is not null)
        {
            ApiErrors.LogRefusal(context, refusal);
            await WriteAsync(context, SseEvents.Error(refusal.Code, refusal.Message), flush: true, ct);
            return;
        }

        var subscriber = hub.Register(new SubscriptionKey(path!, query, isAdmin));
        // Writes give up when the subscriber overflows: a reader that never reads would hold them forever.
        using var writing = CancellationTokenSource.CreateLinkedTokenSource(ct, subscriber.OverflowToken);
        try
        {
            var lastRevision = await SendValueAsync(context, access, hub, subscriber.Key, writing.Token);
            var leaseRenewed = time.GetUtcNow();
            // The stream's keep-alive timer and its ending wake the reader through the subscriber's
            // own signal, so a wake costs no timer or task of its own: one timer per stream, made
            // once, ticking every keep-alive period whether changes come or not.
            using var keepAlive = new Timer(static s => ((Subscriber)s!).Nudge(), subscriber, settings.SubscriptionKeepAlive, settings.SubscriptionKeepAlive);
            using var ended = ct.UnsafeRegister(static s => ((Subscriber)s!).Nudge(), subscriber);
            while (!ct.IsCancellationRequested && !subscriber.Overflowed)
            {
                await subscriber.WaitAsync();
                // The events waiting go out with one flush: the same shared bytes are copied into
                // this stream's buffer, and only the flush costs a send.
                var taken = false;
                while (subscriber.TryTake(out var item))
                {
                    taken = true;
                    if (item.Resync)
                        lastRevision = await SendValueAsync(context, access, hub, subscriber.Key, writing.Token);
                    else if (item.Revision > lastRevision)
                    {
                        context.Response.BodyWriter.Write(item.Bytes.Span);
                        lastRevision = item.Revision;
                    }
                }
                if (taken) await context.Response.BodyWriter.FlushAsync(writing.Token);
                if (!subscriber.TakeNudge() || ct.IsCancellationRequested || subscriber.Overflowed) continue;
                // A stream lives no longer than its token: at every keep-alive the token is
                // checked again, so an expired or revoked one ends the stream.
                if (await auth.AuthenticateAsync(context) is null)
                {
                    await WriteAsync(context, SseEvents.Error(ApiErrors.Unauthenticated.Code, ApiErrors.Unauthenticated.Message), flush: true, writing.Token);
                    break;
                }
                await WriteAsync(context, SseEvents.KeepAlive, flush: true, writing.Token);
                // The lease that counts this stream among the account's and address's open ones
                // is renewed well before it runs out.
                if (time.GetUtcNow() - leaseRenewed > UseLimits.LeaseLifetime / 4)
                {
                    await limits.RenewSubscriptionAsync(lease, ct);
                    leaseRenewed = time.GetUtcNow();
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested || subscriber.Overflowed)
        {
            // The subscriber went away, or fell too far behind.
        }
        finally
        {
            hub.Unregister(subscriber);
        }
        if (subscriber.Overflowed && !ct.IsCancellationRequested)
        {
            // The reader may not be reading at all: the error gets a moment, then the connection goes.
            using var grace = CancellationTokenSource.CreateLinkedTokenSource(ct);
            grace.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await WriteAsync(context, SseEvents.Error(RefusalCodes.SubscriptionOverflow, "This subscription fell too far behind the changes; subscribe again."), flush: true, grace.Token);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
            }
        }
    }

    private static async Task<long> SendValueAsync(HttpContext context, TreeAccess access, SubscriptionHub hub, SubscriptionKey key, CancellationToken ct)
    {
        var (read, refusal) = await access.ReadAsync(key.Path, key.Query, key.IsAdmin, ct);
        if (read is null)
        {
            await WriteAsync(context, SseEvents.Error(refusal!.Code, refusal.Message), flush: true, ct);
            throw new OperationCanceledException(ct);
        }
        if (key.Query is not null) hub.Seed(key, read.Revision, read.Node);
        await WriteAsync(context, SseEvents.Value(read.Version, read.Node), flush: true, ct);
        return read.Revision;
    }

    private static async Task WriteAsync(HttpContext context, ReadOnlyMemory<byte> bytes, bool flush, CancellationToken ct)
    {
        await context.Response.Body.WriteAsync(bytes, ct);
        if (flush) await context.Response.Body.FlushAsync(ct);
    }
}
