using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Turnuva.Server.Console;

/// <summary>
/// The operators' console at /console: server-written pages over the same store, rules and
/// accounts as the game's requests. Only the sign-in page and the static files are open; every
/// other address answers a signed-out or non-operator visitor with the way to the sign-in page and nothing else.
/// </summary>
internal static class ConsoleEndpoints
{
    public const string Prefix = "/console";

    // Nothing from elsewhere: no inline script or style, no framing, forms post only here.
    private const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void AddConsole(IServiceCollection services)
    {
        services.AddSingleton<ConsoleAccess>();
        services.AddSingleton<ConsoleFigures>();
    }

    public static void Map(WebApplication app)
    {
        var root = app.MapGroup(Prefix).AddEndpointFilter(async (invocation, next) =>
        {
            var headers = invocation.HttpContext.Response.Headers;
            headers.ContentSecurityPolicy = ContentSecurityPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            headers["Cross-Origin-Opener-Policy"] = "same-origin";
            if (!invocation.HttpContext.Request.Path.StartsWithSegments(Prefix + "/static"))
                headers.CacheControl = "no-store";
            try
            {
                return await next(invocation);
            }
            catch (Exception e) when (e is not OperationCanceledException && !invocation.HttpContext.Response.HasStarted)
            {
                // A page the store could not answer says so, instead of an empty error.
                invocation.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Turnuva.Server.Console")
                    .LogError(e, "Console page {Path} failed", invocation.HttpContext.Request.Path.Value);
                return Page(StatusCodes.Status503ServiceUnavailable, "Hizmet yanıt vermedi", null,
                    "<h1>Hizmet yanıt vermedi</h1><p class=\"notice bad\" role=\"alert\">Sayfa şu an okunamadı (veri deposuna ulaşılamıyor olabilir). Bir süre sonra yenileyin; hiçbir şey değiştirilmedi ya da yarım bırakılmadı.</p>");
            }
        });

        var open = root.MapGroup("");
        ConsoleStatic.Map(open);
        SignInPage.Map(open);

        var secured = root.MapGroup("").AddEndpointFilter(RequireOperatorAsync);
        OverviewPage.Map(secured);
        LeaderboardPage.Map(secured);
        TournamentPage.Map(secured);
        WinnersPage.Map(secured);
        PicturesPage.Map(secured);
        AdvertsPage.Map(secured);
        VerificationPage.Map(secured);
    }

    /// <summary>
    /// Lets through only a signed-in operator, and of the posts only those whose form carries the
    /// session's token.
    /// </summary>
    private static async ValueTask<object?> RequireOperatorAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var access = context.RequestServices.GetRequiredService<ConsoleAccess>();
        var user = await access.AuthenticateAsync(context);
        if (user is null)
        {
            if (HttpMethods.IsGet(context.Request.Method) && !context.Request.Path.StartsWithSegments(Prefix + "/events"))
                return Results.Redirect(SignInPage.Path, permanent: false);
            return Page(StatusCodes.Status401Unauthorized, "Oturum yok", null,
                "<h1>Oturum açın</h1><p>Bu işlem için konsola giriş yapmış bir operatör olmalısınız.</p><p><a href=\"" + SignInPage.Path + "\">Giriş sayfası</a></p>");
        }
        if (HttpMethods.IsPost(context.Request.Method) && !await HasFormTokenAsync(context, user.FormToken))
            return FormRefused(user);
        return await next(invocation);
    }

    public static async Task<bool> HasFormTokenAsync(HttpContext context, string? expected)
    {
        if (!context.Request.HasFormContentType) return false;
        try
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            return ConsoleAccess.FormTokenMatches(form, expected);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return false;
        }
    }

    public static IResult FormRefused(ConsoleUser? user) =>
        Page(StatusCodes.Status400BadRequest, "Form geçersiz", user,
            "<h1>Form geçersiz</h1><p class=\"notice bad\" role=\"alert\">Form bu oturumdan gelmedi ya da süresi doldu; hiçbir şey değiştirilmedi. Sayfayı yenileyip yeniden deneyin.</p>");

    /// <summary>A whole page with its status.</summary>
    public static IResult Page(int status, string title, ConsoleUser? user, string body, string activePath = "", string? script = null) =>
        new HtmlResult(status, Html.Page(title, activePath, user, body, script));

    /// <summary>After a change: back to the page, with the outcome named by a fixed code.</summary>
    public static IResult SeeOther(string location) => new SeeOtherResult(location);

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            return context.Response.WriteAsync(html, context.RequestAborted);
        }
    }

    private sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = StatusCodes.Status303SeeOther;
            context.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}
