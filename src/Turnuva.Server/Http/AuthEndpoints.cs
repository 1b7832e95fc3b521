using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Accounts;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>POST /v1/auth/signup and /v1/auth/signin.</summary>
internal static class AuthEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/auth/signup", async (HttpContext context, AccountService accounts, ClientAddressResolver addresses) =>
        {
            var (credentials, refusal) = await ReadCredentialsAsync(context);
            if (refusal is not null) return ApiErrors.From(refusal);
            var (ok, error) = await accounts.SignUpAsync(credentials!.Value.Email, credentials.Value.Password, addresses.Resolve(context), context.RequestAborted);
            return ok is null ? ApiErrors.From(error!) : Answer(ok);
        });

        app.MapPost("/v1/auth/signin", async (HttpContext context, AccountService accounts, ClientAddressResolver addresses) =>
        {
            var (credentials, refusal) = await ReadCredentialsAsync(context);
            if (refusal is not null) return ApiErrors.From(refusal);
            var (ok, error) = await accounts.SignInAsync(credentials!.Value.Email, credentials.Value.Password, addresses.Resolve(context), context.RequestAborted);
            return ok is null ? ApiErrors.From(error!) : Answer(ok);
        });
    }

    private static IResult Answer(AccountService.SignedIn signedIn) =>
        Results.Json(new SignedInBody(signedIn.Uid, signedIn.Email, signedIn.Token, signedIn.ExpiresAt.UtcDateTime.ToString("O")));

    private static async Task<((string Email, string Password)? Credentials, Refusal? Refusal)> ReadCredentialsAsync(HttpContext context)
    {
        var (doc, refusal) = await JsonBody.ReadAsync(context);
        if (doc is null) return (null, refusal);
        CredentialsBody? body;
        using (doc)
            body = JsonBody.As<CredentialsBody>(doc.RootElement);
        if (body?.Email is not { } email)
            return (null, new Refusal(RefusalCodes.InvalidEmail, "Enter a valid e-mail address."));
        if (body.Password is not { } password)
            return (null, new Refusal(RefusalCodes.InvalidPassword, PasswordPolicy.LengthMessage));
        return ((email, password), null);
    }
}
