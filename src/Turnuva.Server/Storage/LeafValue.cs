using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>Reading and making the JSON text that a leaf is stored as.</summary>
internal static class LeafValue
{
    // Stored text stays readable (Turkish letters unescaped); it is only ever sent as JSON, never as HTML.
    public static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string FromText(string text) => JsonSerializer.Serialize(text, JsonOptions);

    public static string FromNumber(long number) => number.ToString(CultureInfo.InvariantCulture);

    public static bool IsText(string json) => json.Length > 0 && json[0] == '"';

    /// <summary>The string a text leaf holds; null for numbers and booleans.</summary>
    public static string? AsText(string? json) =>
        json is not null && IsText(json) ? JsonSerializer.Deserialize<string>(json) : null;

    /// <summary>
    /// The leaf read as a decimal whole number the way every reader of scores and prizes reads it:
    /// a number value or a text value with the same digits read alike.
    /// </summary>
    public static bool TryReadWholeNumber(string? json, out int value)
    {
        value = 0;
        if (json is null) return false;
        var text = IsText(json) ? AsText(json) : json;
        return text is not null && IsDecimalDigits(text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>An optional minus sign and one or more ASCII digits, nothing else.</summary>
    public static bool IsDecimalDigits(string text)
    {
        var start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start) return false;
        for (var i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }
}
