using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;
using Turnuva.Server.Verification;

namespace Turnuva.Server.Console;

/// <summary>
/// Verified scores: how many game records wait, passed and failed, the latest failed ones with
/// their reasons, and a button that puts one back into the replay queue (written to the audit log).
/// Nobody is banned from here: a failed record only counts nothing.
/// </summary>
internal static class VerificationPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/verification";

    /// <summary>How many of the latest refused records the page lists.</summary>
    public const int Latest = 50;

    /// <summary>Each reason as the operators read it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Reasons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [GameReasons.Version] = "başka bir oyun sürümü",
        [GameReasons.Checkpoint] = "oyun durumu tekrarla ayrıştı",
        [GameReasons.Score] = "skor tekrarınkiyle aynı değil",
        [GameReasons.Events] = "olaylar oyuna uymuyor",
        [GameReasons.Checkpoints] = "denetim noktası sayısı yanlış",
        [GameReasons.Malformed] = "kayıt okunamadı",
        [GameReasons.FrameTime] = "kare süresi motorun sınırını aşıyor",
        [GameReasons.Slowed] = "oyun yavaşlatılmış (kareler geçen süreyi açıklamıyor)",
        [GameReasons.AfterEnd] = "turnuva bittikten sonra geldi",
        [GameReasons.Reward] = "izlenmemiş bir reklamın ödülü",
        [GameReasons.Ticket] = "bilet bilinmiyor, süresi geçmiş ya da kullanılmış",
    };

    public static void Map(RouteGroupBuilder group)
    {
        // The clock comes from the services by hand: its TryParse would have it read from the request.
        group.MapGet("/verification", async (HttpContext context, ConsoleAccess access, IGameStore games) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var clock = context.RequestServices.GetRequiredService<Tournament.TournamentClock>();
            var ok = context.Request.Query["done"].ToString() == "again" ? "Kayıt yeniden oynatılmak üzere sıraya alındı." : null;
            return await RenderAsync(user, games, clock, 200, ok, null, context.RequestAborted);
        });

        group.MapPost("/verification/{gameId}/again", async (string gameId, HttpContext context, ConsoleAccess access, IGameStore games, ReplayQueue queue) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var clock = context.RequestServices.GetRequiredService<Tournament.TournamentClock>();
            var before = GameRecord.IsGameId(gameId) ? await games.FindGameAsync(gameId, CancellationToken.None) : null;
            if (before is null || !await games.VerifyAgainAsync(gameId, CancellationToken.None))
                return await RenderAsync(user, games, clock, 404, null, "Böyle bir oyun kaydı yok.", context.RequestAborted);
            queue.Nudge();
            await context.RequestServices.GetRequiredService<IConsoleStore>().AppendAuditAsync(user.Email, "Oyun kaydı " + gameId,
                before.State + (before.Reason is null ? "" : " (" + before.Reason + ")"), GameStates.Pending, CancellationToken.None);
            return ConsoleEndpoints.SeeOther(Path + "?done=again");
        });
    }

    private static async Task<IResult> RenderAsync(ConsoleUser user, IGameStore games, Tournament.TournamentClock clock, int status, string? ok, string? error, CancellationToken ct)
    {
        var counts = await games.CountGamesAsync(ct);
        var refused = await games.ListGamesAsync(GameStates.Refused, null, Latest, ct);
        var sb = new StringBuilder("<h1>Doğrulama</h1>");
        sb.Append(Html.Notice(ok, error));
        sb.Append("<section class=\"card\"><h2>Oyun kayıtları</h2><dl class=\"figures\">")
          .Append("<div><dt>Sırada bekleyen</dt><dd id=\"games-pending\">").Append(Html.N(counts[GameStates.Pending])).Append("</dd></div>")
          .Append("<div><dt>Doğrulanan</dt><dd id=\"games-verified\">").Append(Html.N(counts[GameStates.Verified])).Append("</dd></div>")
          .Append("<div><dt>Reddedilen</dt><dd id=\"games-refused\">").Append(Html.N(counts[GameStates.Refused])).Append("</dd></div>")
          .Append("</dl><p class=\"sub\">Bir tekrar, kayıttaki girdilerin bu skoru verdiğini kanıtlar; onları bir insanın oynadığını kanıtlamaz. ")
          .Append("Reddedilen bir kayıt hiçbir puan saydırmaz; kimse kendiliğinden yasaklanmaz.</p></section>");
        sb.Append("<section class=\"card wide\"><h2>Son reddedilen kayıtlar</h2><div class=\"scroll\"><table><thead><tr>")
          .Append("<th scope=\"col\">Geliş</th><th scope=\"col\">Oyun ve oyuncu</th><th scope=\"col\">Neden</th>")
          .Append("<th scope=\"col\" class=\"num\" title=\"İlk ayrışan denetim noktası\">Ayrışma</th><th scope=\"col\" class=\"num\">Skor</th><th scope=\"col\">İşlem</th></tr></thead><tbody>");
        foreach (var g in refused)
        {
            var reason = g.Reason ?? "";
            sb.Append("<tr><td>").Append(Html.E(Html.When(DateTimeOffset.FromUnixTimeMilliseconds(g.ArrivedAtMs), clock.Zone))).Append(g.Late ? " <span class=\"sub\">(geç)</span>" : "").Append("</td>")
              .Append("<td class=\"wrap\"><code>").Append(Html.E(g.GameId)).Append("</code><br><span class=\"sub\">").Append(Html.E(g.Uid)).Append("</span></td>")
              .Append("<td>").Append(Html.E(Reasons.GetValueOrDefault(reason, reason))).Append(" <span class=\"sub\">").Append(Html.E(reason)).Append("</span></td>")
              .Append("<td class=\"num\">").Append(g.FirstDivergingCheckpoint is { } c ? Html.N(c) + (g.DivergingFrame is { } f ? "<br><span class=\"sub\">kare " + Html.N(f) + "</span>" : "") : "–").Append("</td>")
              .Append("<td class=\"num\">").Append(Html.N(g.Score)).Append("</td><td class=\"actions\">")
              .Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(Html.E(Html.U(g.GameId))).Append("/again\">").Append(Html.Antiforgery(user.FormToken))
              .Append("<button type=\"submit\">Yeniden oynat</button></form></td></tr>");
        }
        if (refused.Count == 0) sb.Append("<tr><td colspan=\"6\" class=\"empty\">Reddedilen kayıt yok</td></tr>");
        sb.Append("</tbody></table></div></section>");
        return ConsoleEndpoints.Page(status, "Doğrulama", user, sb.ToString(), Path);
    }
}
