using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Ads;

/// <summary>
/// The house-ad network: GET /v1/ads/serve (an advert for a unit), GET /v1/ads/creatives/{id}/image
/// (its picture) and POST /v1/ads/events (shown, watched to the end, clicked). Signed-in players only.
/// </summary>
internal static class AdEndpoints
{
    public const string Prefix = "/v1/ads";

    public static void Map(WebApplication app)
    {
        app.MapGet(Prefix + "/serve", ServeAsync).RequireSignIn();
        app.MapGet(Prefix + "/creatives/{id}/image", ImageAsync).RequireSignIn();
        app.MapPost(Prefix + "/events", EventAsync).RequireSignIn();
    }

    private static Refusal NoFill(string message) => new(RefusalCodes.NoFill, message);

    private static async Task<IResult> ServeAsync(HttpContext context, AdStore ads, AdSettings settings, TimeProvider time)
    {
        var caller = SignedIn.Caller(context);
        var format = context.Request.Query["format"].ToString();
        var unit = context.Request.Query["unit"].ToString();
        if (!AdFormat.IsKnown(format))
            return ApiErrors.From(Refusal.InvalidValue($"format must be one of {string.Join(", ", AdFormat.All)}."));
        if (unit.Length == 0 || unit.Length > CreativeCheck.MaxUnitLength)
            return ApiErrors.From(Refusal.InvalidValue($"unit must be 1 to {CreativeCheck.MaxUnitLength} characters."));
        if (settings.FillRate < 1 && Random.Shared.NextDouble() >= settings.FillRate)
            return ApiErrors.From(NoFill($"No advert this time (fill rate {settings.FillRate:0.##})."));
        var served = await ads.ServeAsync(format, unit, caller.Uid, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        if (served is null) return ApiErrors.From(NoFill($"No {format} advert for the unit \"{unit}\"."));
        var c = served.Creative;
        return Results.Json(new ServedAdBody(served.ImpressionId,
            new CreativeBody(c.Id, c.Format, c.Text, c.Link, c.Seconds, $"v1/ads/creatives/{Uri.EscapeDataString(c.Id)}/image")));
    }

    private static async Task<IResult> ImageAsync(HttpContext context, string id, AdStore ads)
    {
        var png = await ads.ImageAsync(id, context.RequestAborted);
        if (png is null) return ApiErrors.From(new Refusal(RefusalCodes.NotFound, "There is no such advert."));
        // A creative's picture never changes under its id.
        context.Response.Headers.CacheControl = "private, max-age=86400, immutable";
        return Results.Bytes(png, "image/png");
    }

    private static async Task<IResult> EventAsync(HttpContext context, AdStore ads)
    {
        var caller = SignedIn.Caller(context);
        var (doc, bodyRefusal) = await JsonBody.ReadAsync(context);
        if (doc is null) return ApiErrors.From(bodyRefusal!);
        AdEventBody? body;
        using (doc)
            body = JsonBody.As<AdEventBody>(doc.RootElement);
        var (impression, kind) = (body?.Impression, body?.Event);
        if (string.IsNullOrEmpty(impression) || impression.Length > 64)
            return ApiErrors.From(Refusal.InvalidValue("impression must be the id a serve answer gave."));
        if (!AdEventKind.IsKnown(kind))
            return ApiErrors.From(Refusal.InvalidValue("event must be impression, completion or click."));
        // Counting is not tied to the request: a client that lost the answer sends it again and finds it counted.
        var outcome = await ads.RecordAsync(impression, caller.Uid, kind!, CancellationToken.None);
        return outcome switch
        {
            AdStore.EventOutcome.Counted => Results.Json(new CountedBody(true)),
            AdStore.EventOutcome.AlreadyCounted => Results.Json(new CountedBody(false)),
            AdStore.EventOutcome.UnknownImpression => ApiErrors.From(new Refusal(RefusalCodes.NotFound, "No such impression was served to this player.")),
            _ => ApiErrors.From(new Refusal(RefusalCodes.NotAllowed, kind == AdEventKind.Completion
                ? "Only a shown rewarded advert can be watched to the end."
                : "Only a shown advert can be clicked.")),
        };
    }
}
