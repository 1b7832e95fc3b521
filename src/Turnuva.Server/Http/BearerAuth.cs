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
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var uid = await tokens.ValidateAsync(header[scheme.Length..].Trim(), context.RequestAborted);
        if (uid is null) return null;
        return new Caller(uid, async () => (await store.FindAccountByUidAsync(uid, CancellationToken.None))?.Email);
    }
}

/// <summary>
/// The one sign-in check of the protocol's bearer endpoints: a request without a valid token is
/// answered 401 before its handler runs, and the handler takes the caller with <see cref="Caller"/>.
/// </summary>
internal static class SignedIn
{
    private static readonly object CallerKey = new();

    public static TBuilder RequireSignIn<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var caller = await context.RequestServices.GetRequiredService<BearerAuth>().AuthenticateAsync(context);
            if (caller is null) return ApiErrors.From(ApiErrors.Unauthenticated);
            context.Items[CallerKey] = caller;
            return await next(invocation);
        });

    /// <summary>The caller the sign-in check let through.</summary>
    public static Caller Caller(HttpContext context) => (Caller)context.Items[CallerKey]!;
}
