using System.Net.Mail;

namespace Turnuva.Game.Tournament;

/// <summary>
/// Checks behind the claim form's hints. They never block the send: they tell the winner about a
/// likely typo before the prize goes to a wrong account.
/// </summary>
public static class ClaimFormChecks
{
    /// <summary>
    /// ISO 13616: two letters of the country, two check digits, up to 30 letters and digits; moved
    /// four characters to the end, with letters as 10…35, the number leaves 1 when divided by 97.
    /// Spaces as printed on bank cards are allowed.
    /// </summary>
    public static bool IsValidIban(string text)
    {
        var iban = text.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        if (iban.Length is < 15 or > 34) return false;
        if (!char.IsAsciiLetterUpper(iban[0]) || !char.IsAsciiLetterUpper(iban[1]) || !char.IsAsciiDigit(iban[2]) || !char.IsAsciiDigit(iban[3]))
            return false;
        if (iban.StartsWith("TR", StringComparison.Ordinal) && iban.Length != 26) return false;
        var remainder = 0;
        foreach (var c in iban[4..] + iban[..4])
        {
            if (char.IsAsciiDigit(c)) remainder = (remainder * 10 + (c - '0')) % 97;
            else if (char.IsAsciiLetterUpper(c)) remainder = (remainder * 100 + (c - 'A' + 10)) % 97;
            else return false;
        }
        return remainder == 1;
    }

    /// <summary>An address of the plain form name@domain.tld, with nothing around it.</summary>
    public static bool IsValidEmail(string text)
    {
        if (!MailAddress.TryCreate(text, out var address) || address.Address != text || address.DisplayName.Length > 0) return false;
        var domain = address.Host;
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }
}
