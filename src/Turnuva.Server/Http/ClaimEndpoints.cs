using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Http;

/// <summary>POST /v1/claims: a winner's prize claim, sent by the service to the prize mailbox.</summary>
internal static class ClaimEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapPost("/v1/claims", async (HttpContext context, PrizeClaims claims) =>
        {
            var caller = SignedIn.Caller(context);
            var (doc, bodyRefusal) = await JsonBody.ReadAsync(context);
            if (doc is null) return ApiErrors.From(bodyRefusal!);
            PrizeClaims.Request? request;
            Rules.Refusal? refusal;
            using (doc)
                (request, refusal) = PrizeClaims.Parse(doc.RootElement);
            if (request is null) return ApiErrors.From(refusal!);
            var (result, claimRefusal) = await claims.ClaimAsync(caller.Uid, request, context.RequestAborted);
            if (result is null) return ApiErrors.From(claimRefusal!);
            // The player learns what each recipient did, in order, but not the prize mailbox's addresses.
            return Results.Json(new ClaimAnswerBody(result.ClaimId, result.Tournament, result.State,
                result.Recipients.Select(r => new ClaimRecipientBody(r.Accepted, r.Code, r.Error)).ToList()), PrizeClaims.OutcomeJson);
        }).RequireSignIn();
}
