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
}
