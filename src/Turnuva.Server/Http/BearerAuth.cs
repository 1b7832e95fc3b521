using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Server.Accounts;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>The caller of a data request, from its "Authorization: Bearer" header.</summary>
internal sealed class BearerAuth(TokenService tokens, IServiceStore store)
{
    public async Task<Caller?> AuthenticateAsync(HttpContext context)
    {
        if (TokenOf(context) is not { } token) return null;
        var uid = await tokens.ValidateAsync(token, context.RequestAborted);
        return uid is null ? null : CallerOf(uid);
    }

    /// <summary>
    /// The caller of a write. A token this instance has seen before names its user without a read
    /// of its own; whether it is still valid is checked by the write itself, in its transaction
    /// (see <see cref="Caller.Unconfirmed"/>). Any other token is checked here, as for every request.
    /// </summary>
    public async Task<Caller?> AuthenticateWriterAsync(HttpContext context)
    {
        if (TokenOf(context) is not { } token) return null;
        if (tokens.KnownUser(token) is not var (hash, uid)) return await AuthenticateAsync(context);
        return new Caller(uid, LookUpEmail(uid)) { Unconfirmed = tokens.CheckOf(hash, uid) };
    }

    /// <summary>
    /// The caller with its token checked now: for a request that ends before its write, or whose
    /// write reaches beyond the caller's own node. Null when the token is no longer valid.
    /// </summary>
    public async Task<Caller?> ConfirmAsync(HttpContext context, Caller caller)
    {
        if (caller.Unconfirmed is null) return caller;
        return await AuthenticateAsync(context) is { } confirmed && confirmed.Uid == caller.Uid ? confirmed : null;
    }

    private static string? TokenOf(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private Caller CallerOf(string uid) => new(uid, LookUpEmail(uid));

    private Func<Task<string?>> LookUpEmail(string uid) =>
        async () => (await store.FindAccountByUidAsync(uid, CancellationToken.None))?.Email;
}

/// <summary>
/// The one sign-in check of the protocol's bearer endpoints: a request without a valid token is
/// answered 401 before its handler runs, and the handler takes the caller with <see cref="Caller"/>.
/// </summary>
internal static class SignedIn
{
    private static readonly object CallerKey = new();

    /// <param name="checkedByWrite">
    /// The handler makes a write that checks the token itself (<see cref="BearerAuth.AuthenticateWriterAsync"/>),
    /// and confirms it before answering any refusal of its own.
    /// </param>
    public static TBuilder RequireSignIn<TBuilder>(this TBuilder builder, bool checkedByWrite = false) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var auth = context.RequestServices.GetRequiredService<BearerAuth>();
            var caller = checkedByWrite ? await auth.AuthenticateWriterAsync(context) : await auth.AuthenticateAsync(context);
            if (caller is null) return ApiErrors.From(ApiErrors.Unauthenticated);
            context.Items[CallerKey] = caller;
            return await next(invocation);
        });

    /// <summary>The caller the sign-in check let through.</summary>
    public static Caller Caller(HttpContext context) => (Caller)context.Items[CallerKey]!;
}
