using Microsoft.AspNetCore.Http;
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
