/*
 * Maps two routes, both behind sign-in, onto TreeAccess. Each handler checks its request step by
 * step and returns the first failed check through ApiErrors, so TreeAccess is asked to rank or
 * reset only with input that passed. Refusals travel as values beside the result, not as
 * exceptions: a null refusal means the result can be used.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>GET /v1/rank/{path} (a child's place in an ordered query) and POST /v1/admin/reset-scores.</summary>
internal static class TournamentEndpoints
{
    public const string RankPrefix = "/v1/rank";

    public static void Map(WebApplication app)
    {
        app.MapGet(RankPrefix + "/{**path}", RankAsync).RequireSignIn();
        app.MapPost("/v1/admin/reset-scores", ResetScoresAsync).RequireSignIn();
    }

    private static async Task<IResult> RankAsync(HttpContext context, TreeAccess access)
    {
        var caller = SignedIn.Caller(context);
        if (RequestPath.Of(context, RankPrefix) is not { } path) return ApiErrors.From(RequestPath.SlashInKey);
        var q = context.Request.Query;
        // The count is tested before the text, so ?key=a&key=b is refused rather than one being
        // picked, and index 0 is read only when it exists. The later q["key"][0]! relies on this
        // check.
        if (q["key"].Count != 1 || string.IsNullOrEmpty(q["key"][0]))
            return ApiErrors.From(Refusal.InvalidKey("key must name the child whose place is asked for."));
        // Three outcomes are possible: a refusal, a query, or neither. The last is refused too,
        // because a place needs an order to be counted in.
        var (query, queryRefusal) = TreeQuery.FromQueryString(q["orderBy"], null, null, q["order"]);
        if (queryRefusal is not null) return ApiErrors.From(queryRefusal);
        if (query is null) return ApiErrors.From(Refusal.InvalidKey("orderBy must name one child key."));
        var isAdmin = await access.IsAdminAsync(caller.Uid, context.RequestAborted);
        var (rank, refusal) = await access.RankAsync(path, query, q["key"][0]!, isAdmin, context.RequestAborted);
        return refusal is not null ? ApiErrors.From(refusal) : Results.Json(new RankBody(rank));
    }

    private static async Task<IResult> ResetScoresAsync(HttpContext context, TreeAccess access)
    {
        var caller = SignedIn.Caller(context);
        var (doc, bodyRefusal) = await JsonBody.ReadAsync(context);
        if (doc is null) return ApiErrors.From(bodyRefusal!);
        int score;
        // The score is copied out as an int inside this block, so nothing reads the document after
        // it is disposed.
        using (doc)
        {
            // A number, whole and inside 32 bits: a text "0" would sort after every number.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("score", out var value)
                || value.ValueKind != JsonValueKind.Number
                || !value.TryGetInt32(out score)
                || !Storage.LeafValue.IsDecimalDigits(value.GetRawText()))
                return ApiErrors.From(Refusal.InvalidValue("score must be a whole number from -2147483648 to 2147483647."));
        }
        // Not tied to the request: once queued the reset completes even if the client goes away.
        var (count, refusal) = await access.ResetAllScoresAsync(caller, score, CancellationToken.None);
        // count!.Value relies on ResetAllScoresAsync giving a count whenever it gives no refusal.
        return refusal is not null ? ApiErrors.From(refusal) : Results.Json(new CountBody(count!.Value));
    }
}
