namespace Turnuva.Server.Accounts;

/// <summary>E-mail addresses as accounts use them: compared without regard to case.</summary>
internal static class EmailAddress
{
    public const int MaxLength = 254;

    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    /// <summary>A plain shape check: one "@" with text on both sides, a dot in the domain, no spaces or control characters.</summary>
    public static bool IsValid(string email)
    {
        var trimmed = email.Trim();
        if (trimmed.Length is 0 or > MaxLength) return false;
        if (trimmed.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        var at = trimmed.IndexOf('@');
        if (at <= 0 || at != trimmed.LastIndexOf('@') || at == trimmed.Length - 1) return false;
        var domain = trimmed[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }
}
