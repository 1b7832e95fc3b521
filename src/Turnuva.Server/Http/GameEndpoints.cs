using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Verification;

namespace Turnuva.Server.Http;

/// <summary>
/// POST /v1/games (a ticket for the game about to start), PUT /v1/games/{gameId}/record (the
/// finished game's record) and GET /v1/games/{gameId} (where its verification stands).
/// </summary>
internal static class GameEndpoints
{
    public const string Prefix = "/v1/games";

    public static void Map(WebApplication app)
    {
        app.MapPost(Prefix, TicketAsync);
        app.MapPut(Prefix + "/{gameId}/record", RecordAsync);
        app.MapGet(Prefix + "/{gameId}", StateAsync);
    }

    private static async Task<IResult> TicketAsync(HttpContext context, BearerAuth auth, GameRecords games)
    {
        var caller = await auth.AuthenticateAsync(context);
        if (caller is null) return ApiErrors.From(ApiErrors.Unauthenticated);
        // The body is "{}" today; it is read (and must be JSON) so that fields can be added later.
        if (context.Request.ContentLength is not 0)
        {
            var (doc, bodyRefusal) = await JsonBody.ReadAsync(context, 4 * 1024);
            if (doc is null) return ApiErrors.From(bodyRefusal!);
            doc.Dispose();
        }
        var (ticket, refusal) = await games.IssueAsync(caller.Uid, CancellationToken.None);
        return ticket is null ? ApiErrors.From(refusal!) : Results.Json(ticket);
    }

    private static async Task<IResult> RecordAsync(HttpContext context, string gameId, BearerAuth auth, GameRecords games)
    {
        var caller = await auth.AuthenticateAsync(context);
        if (caller is null) return ApiErrors.From(ApiErrors.Unauthenticated);
        var (doc, bodyRefusal) = await JsonBody.ReadAsync(context, GameRecords.MaxBodyBytes);
        if (doc is null) return ApiErrors.From(bodyRefusal!);
        string? record;
        using (doc)
            record = doc.RootElement is { ValueKind: JsonValueKind.Object } root && root.TryGetProperty("record", out var r) && r.ValueKind == JsonValueKind.String
                ? r.GetString() : null;
        // Stored whether or not the client waits for the answer: an outbox that lost it sends the same record again.
        var (state, first, refusal) = await games.ReceiveAsync(caller.Uid, gameId, record, CancellationToken.None);
        if (state is null) return ApiErrors.From(refusal!);
        return Results.Json(state, statusCode: first ? StatusCodes.Status202Accepted : StatusCodes.Status200OK);
    }

    private static async Task<IResult> StateAsync(HttpContext context, string gameId, BearerAuth auth, GameRecords games)
    {
        var caller = await auth.AuthenticateAsync(context);
        if (caller is null) return ApiErrors.From(ApiErrors.Unauthenticated);
        var (state, refusal) = await games.StateAsync(caller.Uid, gameId, context.RequestAborted);
        return state is null ? ApiErrors.From(refusal!) : Results.Json(state);
    }
}
