namespace Turnuva.Server.Rules;

/// <summary>Checks of text that came from outside.</summary>
internal static class Text
{
    /// <summary>False when the text holds a surrogate without its pair, which no UTF-8 store can keep.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// An absolute http or https address with a host and no white space: the only links the game
    /// opens on players' machines when they click.
    /// </summary>
    public static bool IsWebLink(string? text) =>
        text is { Length: > 0 and <= 2048 }
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0
        && !text.Any(char.IsWhiteSpace);
}
