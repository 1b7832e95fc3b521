/*
 * Serves the console's two read-only views of players: the ranking list and one player's card. The
 * list handler picks a single read, trying a name search first, then a cursor, then a page number.
 * Body renders the rows and writes cursors built from the first and last of them into the pager
 * links, which come back as the next request's query. Both handlers count on the group's operator
 * filter having run before them, and they keep nothing between requests.
 */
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
    /// <summary>
    /// Used twice: as the input's maxlength and as a cut on the server, because a query typed into
    /// the address skips the form.
    /// </summary>
    public const int MaxSearchLength = 64;
    public const string Path = ConsoleEndpoints.Prefix + "/leaderboard";

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/leaderboard", async (HttpContext context, ConsoleAccess access, IConsoleStore console, ConsoleFigures figures) =>
        {
            // The operator filter has already stored the user in this request's items, so this is
            // a lookup without a second token check. The "!" holds only while the route is mapped
            // in the secured group.
            var user = (await access.AuthenticateAsync(context))!;
            var query = context.Request.Query;
            var search = query["q"].ToString().Trim();
            if (search.Length > MaxSearchLength) search = search[..MaxSearchLength];
            // This count may be up to ConsoleFigures.Lifetime old, so it can differ slightly from
            // the rows read below.
            var scored = (await figures.CountsAsync(context.RequestAborted)).ScoredPlayers;
            // Rounds up: 101 players give (101 + 49) / 50 = 3 pages. With no players the division
            // gives 0, raised to 1 so the clamp below still yields a valid page.
            var pages = Math.Max(1, (int)((scored + PageSize - 1) / PageSize));
            IReadOnlyList<BoardRow> rows;
            // A search wins over any cursor, and a cursor that does not parse falls through to the
            // next choice, ending at page 1.
            if (search.Length > 0)
                rows = await console.SearchByNameAsync(search, PageSize, context.RequestAborted);
            else if (Cursor.TryParse(query["after"], out var after))
                rows = await console.ReadBoardNextToAsync(after, after: true, PageSize, context.RequestAborted);
            else if (Cursor.TryParse(query["before"], out var before))
                rows = await console.ReadBoardNextToAsync(before, after: false, PageSize, context.RequestAborted);
            else
            {
                // Only plain digits parse, so a missing, negative or overflowing number means page
                // 1, while one past the end is clamped: 7 of 3 becomes 3.
                var page = query["page"] == "last" ? pages
                    : int.TryParse(query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 1 ? Math.Min(p, pages) : 1;
                rows = await console.ReadBoardPageAsync((page - 1) * PageSize, PageSize, scored, context.RequestAborted);
            }
            return ConsoleEndpoints.Page(200, "Sıralama", user, Body(search, scored, rows), Path);
        });

        group.MapGet("/players/{uid}", async (string uid, HttpContext context, ConsoleAccess access, IConsoleStore console, [FromServices] TournamentClock clock) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            // The uid comes from the address, so it must pass the key rules before the store sees
            // it. A refused key and an unknown player get the same 404.
            var player = KeyRules.CheckKey(uid) is null ? await console.ReadPlayerAsync(uid, context.RequestAborted) : null;
            if (player is null)
                return ConsoleEndpoints.Page(404, "Oyuncu yok", user, "<h1>Oyuncu bulunamadı</h1><p><a href=\"" + Path + "\">Sıralamaya dön</a></p>", Path);
            return ConsoleEndpoints.Page(200, player.Name, user, Detail(player, clock), Path);
        });
    }

    /// <summary>A row at a page's edge, written into the next and previous links: place, score and key.</summary>
    private static class Cursor
    {
        /// <summary>
        /// For example "51_1200_abc". A missing score is written as 0.
        /// </summary>
        public static string Of(BoardRow row) =>
            row.Rank.ToString(CultureInfo.InvariantCulture) + "_" + (row.Score ?? 0).ToString(CultureInfo.InvariantCulture) + "_" + row.Uid;

        public static bool TryParse(string? text, out BoardRow row)
        {
            row = null!;
            // The limit of 3 keeps underscores inside the uid: "51_1200_a_b" splits into "51",
            // "1200" and "a_b".
            var parts = text?.Split('_', 3);
            if (parts is not { Length: 3 }
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var rank) || rank < 1
                || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
                || KeyRules.CheckKey(parts[2]) is not null)
                return false;
            // The link carries no name, so it stays empty; the row only marks a position for the
            // store to read from.
            row = new BoardRow(rank, parts[2], "", score);
            return true;
        }
    }

    private static string Body(string search, long scored, IReadOnlyList<BoardRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append("<h1>Sıralama</h1><form class=\"search\" method=\"get\" action=\"").Append(Path).Append("\" role=\"search\">")
          .Append("<label>Ada göre ara <input type=\"search\" name=\"q\" maxlength=\"").Append(MaxSearchLength).Append("\" value=\"").Append(Html.E(search))
          .Append("\" placeholder=\"adın başı, büyük-küçük harf aynen\"></label><button type=\"submit\">Ara</button>");
        if (search.Length > 0) sb.Append(" <a href=\"").Append(Path).Append("\">Tüm sıralama</a>");
        sb.Append("</form>");
        sb.Append("<p class=\"sub\">").Append(Html.N(scored)).Append(" oyuncunun skoru var")
          .Append(search.Length > 0 ? "; \"" + Html.E(search) + "\" ile başlayan adlar, ada göre (en çok " + PageSize + "; sırası oyuncunun sayfasında)." : ".").Append("</p>");
        sb.Append("<div class=\"scroll\"><table class=\"board\"><thead><tr><th scope=\"col\">Sıra</th><th scope=\"col\">Ad</th><th scope=\"col\" class=\"num\">Toplam</th></tr></thead><tbody>");
        // A rank below 1 is shown as a dash. The uid is escaped as a URL part first, then encoded
        // for the attribute.
        foreach (var r in rows)
            sb.Append("<tr><td>").Append(r.Rank > 0 ? Html.N(r.Rank) : "–").Append("</td><td><a href=\"").Append(ConsoleEndpoints.Prefix).Append("/players/").Append(Html.E(Html.U(r.Uid))).Append("\">")
              .Append(Html.E(r.Name.Length > 0 ? r.Name : "(adsız)")).Append("</a></td><td class=\"num\">").Append(r.Score is { } s ? Html.N(s) : "–").Append("</td></tr>");
        if (rows.Count == 0) sb.Append("<tr><td colspan=\"3\" class=\"empty\">Kimse yok</td></tr>");
        sb.Append("</tbody></table></div>");
        // Search results are ordered by name, so rank cursors would not continue them; an empty
        // list has no edge rows to take.
        if (search.Length == 0 && rows.Count > 0)
        {
            var (first, last) = (rows[0], rows[^1]);
            sb.Append("<nav class=\"pager\" aria-label=\"Sayfalar\">");
            if (first.Rank > 1)
                sb.Append("<a href=\"").Append(Path).Append("?page=1\">« İlk</a><a href=\"").Append(Path).Append("?before=").Append(Html.E(Html.U(Cursor.Of(first)))).Append("\" rel=\"prev\">‹ Önceki</a>");
            sb.Append("<span>").Append(Html.N(first.Rank)).Append("–").Append(Html.N(last.Rank)).Append(" / ").Append(Html.N(scored)).Append("</span>");
            // With 100 players, page 2 is full but ends at rank 100, so the second test is what
            // drops the next link there.
            if (rows.Count == PageSize && last.Rank < scored)
                sb.Append("<a href=\"").Append(Path).Append("?after=").Append(Html.E(Html.U(Cursor.Of(last)))).Append("\" rel=\"next\">Sonraki ›</a><a href=\"").Append(Path).Append("?page=last\">Son »</a>");
            sb.Append("</nav>");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Score, rank, email and creation time can each be missing and have their own fallback text;
    /// the time is shown in the tournament's zone.
    /// </summary>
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
