using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>GET /v1/data/{path} (a node or an ordered query) and PATCH /v1/data/{path} (update children).</summary>
internal static class DataEndpoints
{
    public const string Prefix = "/v1/data";

    public static void Map(WebApplication app)
    {
        app.MapGet(Prefix + "/{**path}", ReadAsync);
        app.MapMethods(Prefix + "/{**path}", ["PATCH"], UpdateAsync).RequireSignIn(checkedByWrite: true);
    }

    private static async Task<IResult> ReadAsync(HttpContext context, BearerAuth auth, TreeAccess access)
    {
        var caller = await auth.AuthenticateAsync(context);
        if (caller is null)
        {
            // A player choosing a name at sign-up has no account yet, and the names are shown to
            // every player anyway: a stranger reads the user names, and nothing else.
            if (context.Request.Headers.Authorization.Count == 0 && context.Request.Query.Count == 0
                && RequestPath.Of(context, Prefix) == TreeKeys.Users)
                return await ReadNamesAsync(access, context.RequestAborted);
            return ApiErrors.From(ApiErrors.Unauthenticated);
        }
        var (query, queryRefusal) = RequestPath.QueryOf(context);
        if (queryRefusal is not null) return ApiErrors.From(queryRefusal);
        var isAdmin = await access.IsAdminAsync(caller.Uid, context.RequestAborted);
        if (RequestPath.Of(context, Prefix) is not { } path) return ApiErrors.From(RequestPath.SlashInKey);
        if (query is null) return await ReadJsonAsync(access, path, isAdmin, null, context.RequestAborted);
        var (read, refusal) = await access.ReadAsync(path, query, isAdmin, context.RequestAborted);
        return read is null ? ApiErrors.From(refusal!) : new TreeResult(read.Version, read.Node);
    }

    private static async Task<IResult> ReadJsonAsync(TreeAccess access, string path, bool isAdmin, RowFilter? include, CancellationToken ct, bool withVersion = true)
    {
        var output = new PooledJsonBuffer();
        try
        {
            var (version, refusal) = await access.ReadJsonAsync(path, isAdmin, include, output, ct);
            if (version is null)
            {
                output.Dispose();
                return ApiErrors.From(refusal!);
            }
            return new TreeJsonResult(withVersion ? version : "", output);
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    // "Kullanıcılar"/<uid>/"UserName" and nothing else.
    private static readonly byte[] UsersPrefix = System.Text.Encoding.UTF8.GetBytes(TreeKeys.Users + "/");
    private static readonly byte[] UserNameKey = System.Text.Encoding.UTF8.GetBytes(TreeKeys.UserName);

    private static bool IsUserNameRow(ReadOnlySpan<byte> path)
    {
        if (!path.StartsWith(UsersPrefix)) return false;
        var rest = path[UsersPrefix.Length..];
        var slash = rest.IndexOf((byte)'/');
        return slash > 0 && rest[(slash + 1)..].SequenceEqual(UserNameKey);
    }

    private static async Task<IResult> ReadNamesAsync(TreeAccess access, CancellationToken ct)
    {
        // No version: a stranger cannot write, so it has nothing to make conditional.
        return await ReadJsonAsync(access, TreeKeys.Users, isAdmin: false, IsUserNameRow, ct, withVersion: false);
    }

    private static async Task<IResult> UpdateAsync(HttpContext context, TreeAccess access, BearerAuth auth)
    {
        var caller = SignedIn.Caller(context);
        if (RequestPath.Of(context, Prefix) is not { } path) return await RefuseAsync(context, auth, caller, RequestPath.SlashInKey);
        var (idempotencyKey, keyRefusal) = IdempotencyKey.Of(context);
        if (keyRefusal is not null) return await RefuseAsync(context, auth, caller, keyRefusal);
        var (doc, bodyRefusal) = await JsonBody.ReadAsync(context);
        if (doc is null) return await RefuseAsync(context, auth, caller, bodyRefusal!);
        TreeUpdate? update;
        Refusal? refusal;
        using (doc)
            update = UpdateParser.FromJson(path, doc.RootElement, out refusal);
        if (update is null) return await RefuseAsync(context, auth, caller, refusal!);
        // A write to the player's own node checks the token in its own transaction. Anything wider
        // (game-wide values, another player's node) may fix the winners or read who the
        // administrator is first: the token is checked before that.
        var ownNode = TreePath.Combine(TreeKeys.Users, caller.Uid);
        if (caller.Unconfirmed is not null && !update.Changes.All(c => TreePath.IsAtOrUnder(c.Path, ownNode)))
        {
            if (await auth.ConfirmAsync(context, caller) is not { } confirmed) return ApiErrors.From(ApiErrors.Unauthenticated);
            caller = confirmed;
        }
        // The write is not tied to the request: once queued it completes even if the client goes away,
        // so a client that lost the answer finds the write done when it sends it again.
        var written = await access.WriteAsync(caller, update, idempotencyKey, CancellationToken.None);
        return written.Refusal is { } r ? ApiErrors.From(r) : Results.Json(new VersionBody(written.Version));
    }

    // A request refused before its write: a token that is no longer valid is what it is told first.
    private static async Task<IResult> RefuseAsync(HttpContext context, BearerAuth auth, Caller caller, Refusal refusal) =>
        ApiErrors.From(await auth.ConfirmAsync(context, caller) is null ? ApiErrors.Unauthenticated : refusal);
}
