using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Accounts;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Console;

/// <summary>A signed-in operator of the console and the form token of its session.</summary>
internal sealed record ConsoleUser(string Uid, string Email, bool IsAdministrator, string SessionToken)
{
    /// <summary>The token every form of this session carries; it is derived from the session, so it works on every instance.</summary>
    public string FormToken => ConsoleAccess.FormTokenOf(SessionToken);
}

/// <summary>
/// Who may use the console, and how a browser session is kept. A session is an ordinary sign-in of
/// the account (same passwords, same throttle, same token lifetimes), carried in an HttpOnly,
/// SameSite=Strict cookie that is Secure whenever the browser came over TLS. Forms carry a token
/// bound to the session (or, on the sign-in page, to a cookie of its own) that another site can
/// neither read nor guess; a post without it changes nothing.
/// </summary>
internal sealed class ConsoleAccess(TokenService tokens, IServiceStore store, ServiceSettings settings, ClientAddressResolver addresses)
{
    public const string SessionCookie = "turnuva_console";
    public const string SignInCookie = "turnuva_console_signin";
    public const string FormField = "_form";
    public const string CookiePath = "/console";
    private const string UserItem = "turnuva.console.user";

    private readonly HashSet<string> operators = settings.ConsoleOperators
        .Where(e => !string.IsNullOrWhiteSpace(e)).Select(EmailAddress.Normalize).ToHashSet(StringComparer.Ordinal);

    /// <summary>The operator signed in with this request's cookie, or null (no cookie, expired, or no longer an operator).</summary>
    public async Task<ConsoleUser?> AuthenticateAsync(HttpContext context)
    {
        if (context.Items.TryGetValue(UserItem, out var known)) return (ConsoleUser?)known;
        ConsoleUser? user = null;
        if (context.Request.Cookies.TryGetValue(SessionCookie, out var token) && !string.IsNullOrEmpty(token)
            && await tokens.ValidateAsync(token, context.RequestAborted) is { } uid)
            user = await AdmitAsync(uid, token, context.RequestAborted);
        context.Items[UserItem] = user;
        return user;
    }

    /// <summary>The account as an operator when it is the administrator or named in the settings; else null.</summary>
    public async Task<ConsoleUser?> AdmitAsync(string uid, string sessionToken, CancellationToken ct)
    {
        var account = await store.FindAccountByUidAsync(uid, ct);
        if (account is null) return null;
        var adminId = LeafValue.AsText(await store.ReadLeafAsync(TreeKeys.AdminIdPath, ct));
        var isAdmin = !string.IsNullOrEmpty(adminId) && adminId == uid;
        return isAdmin || operators.Contains(account.EmailKey) ? new ConsoleUser(uid, account.Email, isAdmin, sessionToken) : null;
    }

    public void StartSession(HttpContext context, string token, DateTimeOffset expires) =>
        context.Response.Cookies.Append(SessionCookie, token, CookieOptions(context, expires));

    public async Task EndSessionAsync(HttpContext context, ConsoleUser user)
    {
        await store.DeleteTokenAsync(TokenService.HashOf(user.SessionToken), CancellationToken.None);
        context.Response.Cookies.Delete(SessionCookie, CookieOptions(context, null));
    }

    /// <summary>The sign-in form's token: the value of its own cookie, made on first sight.</summary>
    public string SignInFormToken(HttpContext context)
    {
        if (context.Request.Cookies.TryGetValue(SignInCookie, out var existing) && existing is { Length: 43 }) return existing;
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        context.Response.Cookies.Append(SignInCookie, token, CookieOptions(context, null));
        return token;
    }

    /// <summary>True when the posted form carries the token expected for it.</summary>
    public static bool FormTokenMatches(IFormCollection form, string? expected)
    {
        if (string.IsNullOrEmpty(expected) || form[FormField].Count != 1) return false;
        var given = Encoding.UTF8.GetBytes(form[FormField][0] ?? "");
        return CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(expected));
    }

    public static string? SignInCookieOf(HttpContext context) =>
        context.Request.Cookies.TryGetValue(SignInCookie, out var token) ? token : null;

    public static string FormTokenOf(string sessionToken) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("turnuva-console-form\n" + sessionToken)));

    private CookieOptions CookieOptions(HttpContext context, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = addresses.IsSecure(context),
        Path = CookiePath,
        Expires = expires,
        IsEssential = true,
    };
}
