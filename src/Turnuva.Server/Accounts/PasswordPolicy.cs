using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Password length and hashing: ASP.NET Core Identity's hasher (PBKDF2-HMAC-SHA512, V3 format) at
/// the configured iteration count. No composition rules: length is what makes a password strong.
/// </summary>
internal sealed class PasswordPolicy
{
    public const int MinLength = 8;
    public const int MaxLength = 128;
    public const string LengthMessage = "A password must be 8 to 128 characters long.";

    private readonly PasswordHasher<AccountRecordUser> hasher;
    private readonly string dummyHash;

    public PasswordPolicy(int iterations)
    {
        hasher = new PasswordHasher<AccountRecordUser>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Verifying against this when the e-mail is unknown costs the same as a wrong password.
        dummyHash = hasher.HashPassword(AccountRecordUser.Instance, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18)));
    }

    public static bool HasValidLength(string password)
    {
        var length = password.EnumerateRunes().Count();
        return length is >= MinLength and <= MaxLength;
    }

    public string Hash(string password) => hasher.HashPassword(AccountRecordUser.Instance, password);

    public PasswordVerificationResult Verify(string hash, string password) =>
        hasher.VerifyHashedPassword(AccountRecordUser.Instance, hash, password);

    /// <summary>Spends the time of one verification, for sign-ins of unknown e-mail addresses.</summary>
    public void VerifyDummy(string password) => hasher.VerifyHashedPassword(AccountRecordUser.Instance, dummyHash, password);

    /// <summary>The hasher's user type; the V3 format does not use it.</summary>
    internal sealed class AccountRecordUser
    {
        public static readonly AccountRecordUser Instance = new();
    }
}
