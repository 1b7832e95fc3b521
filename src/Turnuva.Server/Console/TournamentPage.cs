using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>The next end date, the prizes, the link, the reset of every score, and the audit log of these changes.</summary>
internal static class TournamentPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/tournament";
    public const int AuditShown = 50;

    // Outcomes named in the address after a change, so a reload does not post again; only these texts are ever shown.
    private static readonly Dictionary<string, string> Done = new(StringComparer.Ordinal)
    {
        ["date"] = "Yeni bitiş tarihi kaydedildi.",
        ["prizes"] = "Ödüller kaydedildi.",
        ["link"] = "Bağlantı kaydedildi.",
        ["reset"] = "Skorlar sıfırlandı.",
    };

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/tournament", async (HttpContext context, ConsoleAccess access, IServiceStore store, IConsoleStore console, [FromServices] TournamentClock clock) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var ok = Done.GetValueOrDefault(context.Request.Query["done"].ToString());
            return await RenderAsync(user, store, console, clock, 200, ok, null, context.RequestAborted);
        });

        MapChange(group, "/tournament/date", form =>
        {
            var stored = ConsoleWrites.StoredDateOf(form["end"]);
            return stored is null
                ? (null, "Geçersiz tarih: tarih ve saati seçin (yıl 4, diğerleri 2 haneli; ör. 2030.04.21-18*30*00).")
                : ([(TreeKeys.TournamentDate, LeafValue.FromText(stored))], null);
        }, "date");

        MapChange(group, "/tournament/prizes", form =>
        {
            var values = new List<(string, string)>();
            foreach (var (key, place) in TreeKeys.Prizes.Select((k, i) => (k, i + 1)))
            {
                var text = form[key].ToString().Trim();
                // A whole number in 32 bits, stored as a number, as the game reads prizes.
                if (!LeafValue.IsDecimalDigits(text) || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var prize))
                    return (null, $"Geçersiz ödül ({place}.): tam sayı girin (ör. 1500).");
                values.Add((key, LeafValue.FromNumber(prize)));
            }
            return (values, null);
        }, "prizes");

        MapChange(group, "/tournament/link", form =>
        {
            var link = form["link"].ToString().Trim();
            return Text.IsWebLink(link)
                ? ([(TreeKeys.InstagramLink, LeafValue.FromText(link))], null)
                : (null, "Geçersiz bağlantı: http:// ya da https:// ile başlayan tam bir adres girin.");
        }, "link");

        group.MapPost("/tournament/reset", async (HttpContext context, ConsoleAccess access, IServiceStore store, IConsoleStore console, [FromServices] TournamentClock clock, ConsoleWrites writes) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var form = context.Request.Form;
            var text = form["score"].ToString().Trim();
            if (!LeafValue.IsDecimalDigits(text) || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score))
                return await RenderAsync(user, store, console, clock, 400, null, $"Geçersiz skor: \"{text}\" — tam sayı girin (ör. 0).", context.RequestAborted);
            var current = await console.CountScoredPlayersAsync(context.RequestAborted);
            if (form["confirm"].Count == 0 || !long.TryParse(form["count"], NumberStyles.None, CultureInfo.InvariantCulture, out var expected))
                return Confirm(user, score, current, null);
            var (count, now) = await writes.ResetScoresAsync(user, score, expected, CancellationToken.None);
            if (count is null)
                return Confirm(user, score, now, "Bu arada oyuncu sayısı değişti; yeni sayıyla yeniden onaylayın.");
            return ConsoleEndpoints.SeeOther(Path + "?done=reset");
        });
    }

    private static void MapChange(RouteGroupBuilder group, string pattern, Func<IFormCollection, (IReadOnlyList<(string, string)>? Values, string? Error)> read, string done) =>
        group.MapPost(pattern, async (HttpContext context, ConsoleAccess _) => await PostAsync(context, read, done));

    private static async Task<IResult> PostAsync(HttpContext context, Func<IFormCollection, (IReadOnlyList<(string, string)>? Values, string? Error)> read, string done)
    {
        var services = context.RequestServices;
        var user = (await services.GetRequiredService<ConsoleAccess>().AuthenticateAsync(context))!;
        var store = services.GetRequiredService<IServiceStore>();
        var console = services.GetRequiredService<IConsoleStore>();
        var clock = services.GetRequiredService<TournamentClock>();
        var (values, error) = read(context.Request.Form);
        if (values is null)
            return await RenderAsync(user, store, console, clock, 400, null, error, context.RequestAborted);
        // Once asked for, the change completes even if the browser goes away.
        var refusal = await services.GetRequiredService<ConsoleWrites>().SetAsync(user, values, CancellationToken.None);
        if (refusal is not null)
            return await RenderAsync(user, store, console, clock, Http.ApiErrors.StatusOf(refusal.Code), null, "Kaydedilmedi: " + refusal.Message, context.RequestAborted);
        return ConsoleEndpoints.SeeOther(Path + "?done=" + done);
    }

    private static IResult Confirm(ConsoleUser user, int score, long count, string? note)
    {
        var body = new StringBuilder();
        body.Append("<h1>Skorları sıfırla</h1><section class=\"card warn\">").Append(Html.Notice(null, note))
            .Append("<p class=\"big\">").Append(Html.N(count)).Append(" oyuncunun skoru <strong>").Append(score.ToString(CultureInfo.InvariantCulture))
            .Append("</strong> yapılacak. Bu geri alınamaz.</p>")
            .Append("<form method=\"post\" action=\"").Append(Path).Append("/reset\">").Append(Html.Antiforgery(user.FormToken))
            .Append("<input type=\"hidden\" name=\"score\" value=\"").Append(score.ToString(CultureInfo.InvariantCulture)).Append("\">")
            .Append("<input type=\"hidden\" name=\"count\" value=\"").Append(count.ToString(CultureInfo.InvariantCulture)).Append("\">")
            .Append("<button type=\"submit\" name=\"confirm\" value=\"1\" class=\"danger\">Evet, ").Append(Html.N(count)).Append(" oyuncunun skorunu sıfırla</button> ")
            .Append("<a class=\"button\" href=\"").Append(Path).Append("\">Vazgeç</a></form></section>");
        return ConsoleEndpoints.Page(200, "Skorları sıfırla", user, body.ToString(), Path);
    }

    private static async Task<IResult> RenderAsync(ConsoleUser user, IServiceStore store, IConsoleStore console, TournamentClock clock, int status, string? ok, string? error, CancellationToken ct)
    {
        var globals = (await store.ReadTreeAsync(TreeKeys.Globals, ct)).Node;
        string? Text(string key) => globals?.Child(key)?.LeafJson is { } json ? LeafValue.AsText(json) ?? json : null;
        var date = Text(TreeKeys.TournamentDate);
        var scored = await console.CountScoredPlayersAsync(ct);
        var audit = await console.ReadAuditAsync(AuditShown, ct);
        var f = user.FormToken;

        var sb = new StringBuilder();
        sb.Append("<h1>Turnuva</h1>").Append(Html.Notice(ok, error)).Append("<div class=\"grid\">");

        sb.Append("<section class=\"card\"><h2>Bitiş tarihi</h2><p>Şu an: <strong id=\"current-date\">").Append(Html.E(date ?? "yok")).Append("</strong>")
          .Append(clock.HasEnded(date) ? " <span class=\"tag\">bitti</span>" : "").Append("</p>")
          .Append("<form method=\"post\" action=\"").Append(Path).Append("/date\">").Append(Html.Antiforgery(f))
          .Append("<label>Yeni bitiş <input type=\"datetime-local\" name=\"end\" step=\"1\" required value=\"").Append(Html.E(ConsoleWrites.PickerValueOf(date))).Append("\"></label>")
          .Append("<p class=\"sub\">Saat dilimi: ").Append(Html.E(clock.Zone.Id)).Append(". Geçmiş bir tarih turnuvayı bitirir; kazananlar o an sabitlenir.</p>")
          .Append("<button type=\"submit\">Tarihi kaydet</button></form></section>");

        sb.Append("<section class=\"card\"><h2>Ödüller</h2><form method=\"post\" action=\"").Append(Path).Append("/prizes\">").Append(Html.Antiforgery(f));
        for (var i = 0; i < TreeKeys.Prizes.Length; i++)
            sb.Append("<label>").Append(i + 1).Append(". ödül <input type=\"number\" step=\"1\" inputmode=\"numeric\" required name=\"").Append(TreeKeys.Prizes[i])
              .Append("\" value=\"").Append(Html.E(Text(TreeKeys.Prizes[i]) ?? "")).Append("\"></label>");
        sb.Append("<button type=\"submit\">Ödülleri kaydet</button></form></section>");

        sb.Append("<section class=\"card\"><h2>Sosyal medya bağlantısı</h2><form method=\"post\" action=\"").Append(Path).Append("/link\">").Append(Html.Antiforgery(f))
          .Append("<label>Adres <input type=\"url\" name=\"link\" required maxlength=\"2048\" value=\"").Append(Html.E(Text(TreeKeys.InstagramLink) ?? "")).Append("\"></label>")
          .Append("<p class=\"sub\">Yalnız http:// ya da https:// adresleri.</p><button type=\"submit\">Bağlantıyı kaydet</button></form></section>");

        sb.Append("<section class=\"card warn\"><h2>Skorları sıfırla</h2><p>").Append(Html.N(scored)).Append(" oyuncunun skoru var.</p>")
          .Append("<form method=\"post\" action=\"").Append(Path).Append("/reset\">").Append(Html.Antiforgery(f))
          .Append("<label>Yeni skor <input type=\"number\" step=\"1\" name=\"score\" required value=\"0\"></label>")
          .Append("<button type=\"submit\" class=\"danger\">Tüm skorları sıfırla…</button></form></section>");
        sb.Append("</div>");

        sb.Append("<section class=\"card wide\"><h2>Denetim kaydı</h2><div class=\"scroll\"><table class=\"audit\"><thead><tr>")
          .Append("<th scope=\"col\">Ne zaman</th><th scope=\"col\">Kim</th><th scope=\"col\">Ne</th><th scope=\"col\">Eski</th><th scope=\"col\">Yeni</th></tr></thead><tbody>");
        foreach (var a in audit)
            sb.Append("<tr><td>").Append(Html.E(Html.When(DateTimeOffset.FromUnixTimeMilliseconds(a.AtMs), clock.Zone))).Append("</td><td>").Append(Html.E(a.Who))
              .Append("</td><td>").Append(Html.E(TreePath.LastSegment(a.What))).Append("</td><td>").Append(Html.E(Shown(a.OldValue))).Append("</td><td>").Append(Html.E(Shown(a.NewValue))).Append("</td></tr>");
        if (audit.Count == 0) sb.Append("<tr><td colspan=\"5\" class=\"empty\">Henüz değişiklik yok</td></tr>");
        sb.Append("</tbody></table></div></section>");
        return ConsoleEndpoints.Page(status, "Turnuva", user, sb.ToString(), Path);
    }

    // Stored values are JSON; a text reads better without its quotes.
    private static string Shown(string? json) => json is null ? "–" : LeafValue.IsText(json) ? LeafValue.AsText(json) ?? json : json;
}
