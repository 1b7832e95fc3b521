using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Turnuva.Server.Console;

/// <summary>
/// The console's HTML is written here and only here: every text that is not a constant of this
/// program goes through <see cref="E"/> (element text and quoted attributes alike) or <see cref="U"/> (a URL part).
/// </summary>
internal static class Html
{
    /// <summary>Text for element content or a double-quoted attribute.</summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>One URL path segment or query value.</summary>
    public static string U(string text) => Uri.EscapeDataString(text);

    /// <summary>A count as Turkish writes it: 12.345.</summary>
    public static string N(long value) => value.ToString("N0", Digits);

    private static readonly NumberFormatInfo Digits = new() { NumberGroupSeparator = ".", NumberDecimalSeparator = ",", NegativeSign = "-" };

    /// <summary>The pages of the console, in the order of the menu.</summary>
    public static readonly (string Path, string Title)[] Menu =
    [
        ("/console", "Genel bakış"),
        ("/console/leaderboard", "Sıralama"),
        ("/console/tournament", "Turnuva"),
        ("/console/winners", "Kazananlar"),
        ("/console/adverts", "Reklamlar"),
        ("/console/verification", "Doğrulama"),
        ("/console/pictures", "Grafikler"),
    ];

    public static string Page(string title, string activePath, ConsoleUser? user, string body, string? script = null)
    {
        var sb = new StringBuilder(4096);
        sb.Append("<!DOCTYPE html>\n<html lang=\"tr\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<meta name=\"color-scheme\" content=\"light dark\">")
          .Append("<title>").Append(E(title)).Append(" · Turnuva konsolu</title>")
          .Append("<link rel=\"stylesheet\" href=\"/console/static/console.css\">");
        if (script is not null) sb.Append("<script src=\"/console/static/").Append(E(script)).Append("\" defer></script>");
        sb.Append("</head><body><header class=\"top\"><a class=\"brand\" href=\"/console\">Turnuva konsolu</a>");
        if (user is not null)
        {
            sb.Append("<nav aria-label=\"Sayfalar\">");
            foreach (var (path, name) in Menu)
                sb.Append("<a href=\"").Append(path).Append('"').Append(path == activePath ? " aria-current=\"page\"" : "").Append('>').Append(E(name)).Append("</a>");
            sb.Append("</nav><form class=\"signout\" method=\"post\" action=\"/console/signout\">").Append(Antiforgery(user.FormToken))
              .Append("<span class=\"who\">").Append(E(user.Email)).Append("</span><button type=\"submit\">Çıkış</button></form>");
        }
        sb.Append("</header><main>").Append(body).Append("</main></body></html>");
        return sb.ToString();
    }

    public static string Antiforgery(string token) =>
        "<input type=\"hidden\" name=\"" + ConsoleAccess.FormField + "\" value=\"" + E(token) + "\">";

    public static string Notice(string? ok, string? error)
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(ok)) sb.Append("<p class=\"notice ok\" role=\"status\">").Append(E(ok)).Append("</p>");
        if (!string.IsNullOrEmpty(error)) sb.Append("<p class=\"notice bad\" role=\"alert\">").Append(E(error)).Append("</p>");
        return sb.ToString();
    }

    /// <summary>A moment as the operator reads it, in the tournament's zone.</summary>
    public static string When(DateTimeOffset at, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(at, zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
