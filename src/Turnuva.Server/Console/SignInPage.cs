using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Turnuva.Server.Accounts;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Console;

/// <summary>Sign-in with the game's account and password (same checks, same throttle), and sign-out.</summary>
internal static class SignInPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/signin";

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/signin", async (HttpContext context, ConsoleAccess access) =>
        {
            if (await access.AuthenticateAsync(context) is not null) return ConsoleEndpoints.SeeOther(ConsoleEndpoints.Prefix);
            return Form(access.SignInFormToken(context), "", null, StatusCodes.Status200OK);
        });

        group.MapPost("/signin", async (HttpContext context, ConsoleAccess access, AccountService accounts, ClientAddressResolver addresses, IServiceStore store) =>
        {
            var formToken = access.SignInFormToken(context);
            if (!await ConsoleEndpoints.HasFormTokenAsync(context, ConsoleAccess.SignInCookieOf(context)))
                return Form(formToken, "", "Form geçersiz ya da süresi dolmuş; yeniden deneyin.", StatusCodes.Status400BadRequest);
            var form = context.Request.Form;
            var email = form["email"].ToString();
            var password = form["password"].ToString();
            var (ok, refusal) = await accounts.SignInAsync(email, password, addresses.Resolve(context), context.RequestAborted);
            if (ok is null)
            {
                var message = refusal!.Code switch
                {
                    RefusalCodes.TooManyAttempts => $"Çok sayıda hatalı giriş; {refusal.RetryAfterSeconds} saniye sonra yeniden deneyin.",
                    _ => "E-posta adresi ya da parola yanlış.",
                };
                return Form(formToken, email, message, Http.ApiErrors.StatusOf(refusal.Code));
            }
            if (await access.AdmitAsync(ok.Uid, ok.Token, context.RequestAborted) is null)
            {
                // A player's right sign-in opens no console session: the token just made is dropped at once.
                await store.DeleteTokenAsync(TokenService.HashOf(ok.Token), CancellationToken.None);
                return Form(formToken, email, "Bu hesabın konsola girme yetkisi yok: yalnız yönetici ve ayarlarda adı geçen operatörler girer.", StatusCodes.Status403Forbidden);
            }
            access.StartSession(context, ok.Token, ok.ExpiresAt);
            return ConsoleEndpoints.SeeOther(ConsoleEndpoints.Prefix);
        });

        group.MapPost("/signout", async (HttpContext context, ConsoleAccess access) =>
        {
            var user = await access.AuthenticateAsync(context);
            if (user is null) return ConsoleEndpoints.SeeOther(Path);
            if (!await ConsoleEndpoints.HasFormTokenAsync(context, user.FormToken)) return ConsoleEndpoints.FormRefused(user);
            await access.EndSessionAsync(context, user);
            return ConsoleEndpoints.SeeOther(Path);
        });
    }

    private static IResult Form(string formToken, string email, string? error, int status) =>
        ConsoleEndpoints.Page(status, "Giriş", null,
            "<section class=\"signin card\"><h1>Konsola giriş</h1>" +
            "<p>Yönetici hesabı ya da ayarlarda adı geçen bir operatör hesabıyla, oyundaki e-posta ve parolayla girin.</p>" +
            Html.Notice(null, error) +
            "<form method=\"post\" action=\"" + Path + "\">" + Html.Antiforgery(formToken) +
            "<label>E-posta <input type=\"email\" name=\"email\" autocomplete=\"username\" required value=\"" + Html.E(email) + "\"></label>" +
            "<label>Parola <input type=\"password\" name=\"password\" autocomplete=\"current-password\" required></label>" +
            "<button type=\"submit\">Giriş yap</button></form></section>");
}
