using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>
/// GET /v1/names?userName=…: whether a user name is taken, from the index of names, without reading
/// the users node. It also tells how many users come before the holder in key order (all users when
/// the name is free), which is all a walk over the users node would have learnt. Open to strangers,
/// like the names themselves: a player picks a name before having an account.
/// </summary>
internal static class NameEndpoints
{
    public const string Path = "/v1/names";

    public static void Map(WebApplication app) => app.MapGet(Path, LookUpAsync);

    private static async Task<IResult> LookUpAsync(HttpContext context, IServiceStore store)
    {
        var name = context.Request.Query["userName"];
        if (name.Count != 1 || name[0] is null)
            return ApiErrors.From(Rules.Refusal.InvalidValue("Give exactly one userName."));
        var (taken, before) = await store.LookUpUserNameAsync(name[0]!, context.RequestAborted);
        return Results.Json(new NameLookupBody(taken, before));
    }
}
