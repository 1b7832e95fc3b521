using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>The whole ranking a page at a time, a search by the start of a name, and one player's detail.</summary>
internal static class LeaderboardPage
{
    public const int PageSize = 50;
    public const int MaxSearchLength = 64;
    public const string Path = ConsoleEndpoints.Prefix + "/leaderboard";

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/leaderboard", async (HttpContext context, ConsoleAccess access, IConsoleStore console) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var query = context.Request.Query;
            var search = query["q"].ToString().Trim();
            if (search.Length > MaxSearchLength) search = search[..MaxSearchLength];
            var page = int.TryParse(query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 1 ? p : 1;
            var scored = await console.CountScoredPlayersAsync(context.RequestAborted);
            var pages = Math.Max(1, (int)((scored + PageSize - 1) / PageSize));
            page = Math.Min(page, pages);
            var rows = search.Length > 0
                ? await console.SearchByNameAsync(search, PageSize, context.RequestAborted)
                : await console.ReadBoardPageAsync((page - 1) * PageSize, PageSize, context.RequestAborted);
            return ConsoleEndpoints.Page(200, "Sıralama", user, Body(search, page, pages, scored, rows), Path);
        });

        group.MapGet("/players/{uid}", async (string uid, HttpContext context, ConsoleAccess access, IConsoleStore console, [FromServices] TournamentClock clock) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var player = KeyRules.CheckKey(uid) is null ? await console.ReadPlayerAsync(uid, context.RequestAborted) : null;
            if (player is null)
                return ConsoleEndpoints.Page(404, "Oyuncu yok", user, "<h1>Oyuncu bulunamadı</h1><p><a href=\"" + Path + "\">Sıralamaya dön</a></p>", Path);
            return ConsoleEndpoints.Page(200, player.Name, user, Detail(player, clock), Path);
        });
    }

    private static string Body(string search, int page, int pages, long scored, IReadOnlyList<BoardRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append("<h1>Sıralama</h1><form class=\"search\" method=\"get\" action=\"").Append(Path).Append("\" role=\"search\">")
          .Append("<label>Ada göre ara <input type=\"search\" name=\"q\" maxlength=\"").Append(MaxSearchLength).Append("\" value=\"").Append(Html.E(search))
          .Append("\" placeholder=\"adın başı, büyük-küçük harf aynen\"></label><button type=\"submit\">Ara</button>");
        if (search.Length > 0) sb.Append(" <a href=\"").Append(Path).Append("\">Tüm sıralama</a>");
        sb.Append("</form>");
        sb.Append("<p class=\"sub\">").Append(Html.N(scored)).Append(" oyuncunun skoru var; ")
          .Append(search.Length > 0 ? "\"" + Html.E(search) + "\" ile başlayan adlar (en çok " + PageSize + ")." : "sayfa " + page + " / " + pages + ".").Append("</p>");
        sb.Append("<div class=\"scroll\"><table class=\"board\"><thead><tr><th scope=\"col\">Sıra</th><th scope=\"col\">Ad</th><th scope=\"col\" class=\"num\">Toplam</th></tr></thead><tbody>");
        foreach (var r in rows)
            sb.Append("<tr><td>").Append(r.Rank > 0 ? Html.N(r.Rank) : "–").Append("</td><td><a href=\"").Append(ConsoleEndpoints.Prefix).Append("/players/").Append(Html.E(Html.U(r.Uid))).Append("\">")
              .Append(Html.E(r.Name.Length > 0 ? r.Name : "(adsız)")).Append("</a></td><td class=\"num\">").Append(r.Score is { } s ? Html.N(s) : "–").Append("</td></tr>");
        if (rows.Count == 0) sb.Append("<tr><td colspan=\"3\" class=\"empty\">Kimse yok</td></tr>");
        sb.Append("</tbody></table></div>");
        if (search.Length == 0 && pages > 1)
        {
            sb.Append("<nav class=\"pager\" aria-label=\"Sayfalar\">");
            if (page > 1) sb.Append("<a href=\"").Append(Path).Append("?page=1\">« İlk</a><a href=\"").Append(Path).Append("?page=").Append(page - 1).Append("\" rel=\"prev\">‹ Önceki</a>");
            sb.Append("<span>").Append(page).Append(" / ").Append(pages).Append("</span>");
            if (page < pages) sb.Append("<a href=\"").Append(Path).Append("?page=").Append(page + 1).Append("\" rel=\"next\">Sonraki ›</a><a href=\"").Append(Path).Append("?page=").Append(pages).Append("\">Son »</a>");
            sb.Append("</nav>");
        }
        return sb.ToString();
    }

    private static string Detail(PlayerDetail p, TournamentClock clock)
    {
        var sb = new StringBuilder();
        sb.Append("<h1>").Append(Html.E(p.Name.Length > 0 ? p.Name : "(adsız)")).Append("</h1><section class=\"card\"><dl class=\"facts\">")
          .Append("<dt>Toplam</dt><dd>").Append(p.Score is { } s ? Html.N(s) : "skor yok").Append("</dd>")
          .Append("<dt>Sıra</dt><dd>").Append(p.Rank is { } r ? Html.N(r) : "–").Append("</dd>")
          .Append("<dt>E-posta</dt><dd>").Append(Html.E(p.Email ?? "hesap yok")).Append("</dd>")
          .Append("<dt>Kayıt</dt><dd>").Append(p.CreatedAtMs is { } at ? Html.E(Html.When(DateTimeOffset.FromUnixTimeMilliseconds(at), clock.Zone)) : "–").Append("</dd>")
          .Append("<dt>Kimlik</dt><dd><code>").Append(Html.E(p.Uid)).Append("</code></dd>")
          .Append("</dl></section><p><a href=\"").Append(Path).Append("\">‹ Sıralamaya dön</a></p>");
        return sb.ToString();
    }
}
