using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Accounts;

/// <summary>Sign-up and sign-in with e-mail and password.</summary>
internal sealed class AccountService(
    IServiceStore store,
    PasswordPolicy passwords,
    TokenService tokens,
    SignInThrottle throttle,
    HashingGate hashing,
    UseLimits limits,
    TimeProvider time,
    ILogger<AccountService> logger)
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public sealed record SignedIn(string Uid, string Email, string Token, DateTimeOffset ExpiresAt);

    public static readonly Refusal InvalidCredentials = new(RefusalCodes.InvalidCredentials, "The e-mail address or the password is wrong.");

    public async Task<(SignedIn? Ok, Refusal? Refusal)> SignUpAsync(string email, string password, string clientAddress, CancellationToken ct)
    {
        if (!EmailAddress.IsValid(email))
            return (null, new Refusal(RefusalCodes.InvalidEmail, "Enter a valid e-mail address."));
        if (!PasswordPolicy.HasValidLength(password))
            return (null, new Refusal(RefusalCodes.InvalidPassword, PasswordPolicy.LengthMessage));
        if (CommonPasswords.Contains(password))
            return (null, new Refusal(RefusalCodes.CommonPassword, CommonPasswords.Message));
        if (await limits.TakeSignUpAsync(clientAddress, ct) is { } tooMany)
            return (null, tooMany);
        var (hashed, hash) = await hashing.RunAsync(() => passwords.Hash(password), ct);
        if (!hashed) return (null, HashingGate.Busy);
        // Letters and digits only: user ids are tree keys, and in this alphabet key order and path order agree.
        var uid = RandomNumberGenerator.GetString(UidAlphabet, 28);
        var issued = tokens.Issue(uid);
        var account = new AccountRecord(uid, EmailAddress.Normalize(email), email.Trim(), hash, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (!await store.CreateAccountAsync(account, issued.Record, ct))
            return (null, new Refusal(RefusalCodes.EmailExists, "An account with this e-mail address already exists."));
        logger.LogInformation("Account {Uid} created", uid);
        return (new SignedIn(uid, account.Email, issued.Token, issued.ExpiresAt), null);
    }

    public async Task<(SignedIn? Ok, Refusal? Refusal)> SignInAsync(string email, string password, string clientAddress, CancellationToken ct)
    {
        var emailKey = EmailAddress.Normalize(email);
        var keys = SignInThrottle.KeysFor(emailKey, clientAddress);
        using var turn = await SignInThrottle.TakeTurnAsync(keys, ct);
        var wait = await throttle.SecondsToWaitAsync(keys, ct);
        if (wait > 0)
        {
            logger.LogInformation("Sign-in refused for {Wait} s after repeated failures from {Address}", wait, clientAddress);
            return (null, new Refusal(RefusalCodes.TooManyAttempts, $"Too many failed sign-ins; try again in {wait} seconds.") { RetryAfterSeconds = wait });
        }
        var account = await store.FindAccountByEmailAsync(emailKey, ct);
        var (verified, result) = await hashing.RunAsync(() =>
        {
            if (account is not null) return passwords.Verify(account.PasswordHash, password);
            passwords.VerifyDummy(password);
            return PasswordVerificationResult.Failed;
        }, ct);
        if (!verified) return (null, HashingGate.Busy);
        if (account is null || result == PasswordVerificationResult.Failed)
        {
            await throttle.RecordFailureAsync(keys, ct);
            logger.LogInformation("Failed sign-in from {Address}", clientAddress);
            return (null, InvalidCredentials);
        }
        // The upgrade of an old hash waits for a free turn like any hash; when there is none it waits for a later sign-in.
        var rehash = result == PasswordVerificationResult.SuccessRehashNeeded ? (await hashing.RunAsync(() => passwords.Hash(password), ct)).Result : null;
        var issued = tokens.Issue(account.Uid);
        await store.CompleteSignInAsync(issued.Record, [keys.AccountAndAddress], rehash, ct);
        await throttle.RememberOwnerAddressAsync(keys, ct);
        if (rehash is not null) logger.LogInformation("Password hash of {Uid} upgraded to the current cost", account.Uid);
        return (new SignedIn(account.Uid, account.Email, issued.Token, issued.ExpiresAt), null);
    }
}
