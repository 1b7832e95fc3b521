using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>The fixed winners with their prizes, every prize claim with each recipient's outcome, and the resend of one that did not arrive.</summary>
internal static class WinnersPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/winners";

    private static readonly Dictionary<string, string> States = new(StringComparer.Ordinal)
    {
        [ClaimRecord.Sending] = "gönderiliyor",
        [ClaimRecord.Sent] = "ulaştı",
        [ClaimRecord.Partial] = "kısmen ulaştı",
        [ClaimRecord.Failed] = "ulaşmadı",
        [ClaimRecord.NoRecipients] = "alıcı yok",
    };

    /// <summary>Claims not yet taken by every recipient: what an operator still has to look after.</summary>
    public static bool IsOpen(ClaimRecord claim) => claim.State is ClaimRecord.Sending or ClaimRecord.Failed or ClaimRecord.Partial or ClaimRecord.NoRecipients;

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/winners", async (HttpContext context, ConsoleAccess access, IServiceStore store, IClaimStore claims, [FromServices] TournamentClock clock) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var ok = context.Request.Query["done"] == "resent" ? "Başvuru yeniden gönderildi; sonuç aşağıda." : null;
            return await RenderAsync(user, store, claims, clock, 200, ok, null, context.RequestAborted);
        });

        group.MapPost("/winners/claims/{id}/resend", async (string id, HttpContext context, ConsoleAccess access, IServiceStore store, IClaimStore claims, IConsoleStore console, PrizeClaims prizes, [FromServices] TournamentClock clock) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            // Once asked for, the mail goes out even if the browser goes away.
            var (result, refusal) = await prizes.ResendAsync(id, CancellationToken.None);
            if (result is null)
                return await RenderAsync(user, store, claims, clock, Http.ApiErrors.StatusOf(refusal!.Code), null, "Gönderilmedi: bu başvuru bütün alıcılara ulaşmış ya da iletisi artık saklanmıyor.", context.RequestAborted);
            await console.AppendAuditAsync(user.Email, "Başvuru " + id, null, States.GetValueOrDefault(result.State, result.State), CancellationToken.None);
            return ConsoleEndpoints.SeeOther(Path + "?done=resent");
        });
    }

    private static async Task<IResult> RenderAsync(ConsoleUser user, IServiceStore store, IClaimStore claims, TournamentClock clock, int status, string? ok, string? error, CancellationToken ct)
    {
        var globals = (await store.ReadTreeAsync(TreeKeys.Globals, ct)).Node;
        var date = LeafValue.AsText(globals?.Child(TreeKeys.TournamentDate)?.LeafJson);
        var ended = clock.HasEnded(date);
        var list = await claims.ListClaimsAsync(null, ct);
        var f = user.FormToken;

        var sb = new StringBuilder("<h1>Kazananlar ve başvurular</h1>");
        sb.Append(Html.Notice(ok, error));
        sb.Append("<section class=\"card wide\"><h2>Kazananlar</h2><p>Turnuva ").Append(Html.E(date ?? "tarihsiz"))
          .Append(ended ? " tarihinde bitti; kazananlar sabit." : " tarihinde bitecek; kazananlar bitişte sabitlenir. Aşağıdakiler önceki turnuvanın kayıtlarıdır.").Append("</p>")
          .Append("<div class=\"scroll\"><table class=\"winners\"><thead><tr><th scope=\"col\">Sıra</th><th scope=\"col\">Ad</th><th scope=\"col\" class=\"num\">Skor</th><th scope=\"col\">E-posta</th><th scope=\"col\" class=\"num\">Ödül</th></tr></thead><tbody>");
        for (var i = 0; i < TreeKeys.WinnerRecords.Length; i++)
        {
            var record = globals?.Child(TreeKeys.WinnerRecords[i]);
            string? Field(string key) => record is { IsLeaf: false } ? record.Child(key)?.LeafJson : null;
            var name = LeafValue.AsText(Field(TreeKeys.WinnerName));
            var score = LeafValue.TryReadWholeNumber(Field(TreeKeys.WinnerScore), out var s) ? Html.N(s) : "–";
            var prize = LeafValue.TryReadWholeNumber(globals?.Child(TreeKeys.Prizes[i])?.LeafJson, out var p) ? Html.N(p) : "–";
            sb.Append("<tr><td>").Append(i + 1).Append("</td><td>").Append(Html.E(name ?? "yok")).Append("</td><td class=\"num\">").Append(score)
              .Append("</td><td>").Append(Html.E(LeafValue.AsText(Field(TreeKeys.WinnerMail)) ?? "–")).Append("</td><td class=\"num\">").Append(prize).Append("</td></tr>");
        }
        sb.Append("</tbody></table></div></section>");

        sb.Append("<section class=\"card wide\"><h2>Ödül başvuruları</h2><p class=\"sub\">").Append(Html.N(list.Count(IsOpen)))
          .Append(" açık başvuru (bütün alıcılara ulaşmamış).</p><div class=\"scroll\"><table class=\"claims\"><thead><tr>")
          .Append("<th scope=\"col\">Ne zaman</th><th scope=\"col\">Oyuncu</th><th scope=\"col\">Turnuva</th><th scope=\"col\">Durum</th><th scope=\"col\">Alıcılar</th><th scope=\"col\">İşlem</th></tr></thead><tbody>");
        foreach (var c in list.AsEnumerable().Reverse())
        {
            sb.Append("<tr").Append(IsOpen(c) ? " class=\"open\"" : "").Append("><td>").Append(Html.E(Html.When(DateTimeOffset.FromUnixTimeMilliseconds(c.CreatedAtMs), clock.Zone)))
              .Append("</td><td>").Append(Html.E(c.UserName)).Append(" <span class=\"sub\">#").Append(c.Attempt.ToString(CultureInfo.InvariantCulture)).Append("</span></td><td>").Append(Html.E(c.Tournament))
              .Append("</td><td>").Append(Html.E(States.GetValueOrDefault(c.State, c.State))).Append("</td><td class=\"wrap\"><ul class=\"outcomes\">");
            foreach (var o in Outcomes(c))
                sb.Append("<li class=\"").Append(o.Accepted ? "ok" : "bad").Append("\">").Append(Html.E(o.To)).Append(": ")
                  .Append(o.Accepted ? "aldı" : Html.E("alamadı (" + o.Code + ") " + o.Error)).Append("</li>");
            sb.Append("</ul></td><td>");
            if (c.State is ClaimRecord.Failed or ClaimRecord.Partial)
                sb.Append("<form method=\"post\" action=\"").Append(Path).Append("/claims/").Append(Html.E(Html.U(c.Id))).Append("/resend\">").Append(Html.Antiforgery(f))
                  .Append("<button type=\"submit\">Yeniden gönder</button></form>");
            sb.Append("</td></tr>");
        }
        if (list.Count == 0) sb.Append("<tr><td colspan=\"6\" class=\"empty\">Başvuru yok</td></tr>");
        sb.Append("</tbody></table></div></section>");
        return ConsoleEndpoints.Page(status, "Kazananlar", user, sb.ToString(), Path);
    }

    private static List<PrizeClaims.RecipientOutcome> Outcomes(ClaimRecord claim) =>
        claim.OutcomesJson is null ? [] : JsonSerializer.Deserialize<List<PrizeClaims.RecipientOutcome>>(claim.OutcomesJson, PrizeClaims.OutcomeJson) ?? [];
}
