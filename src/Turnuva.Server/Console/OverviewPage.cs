using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Subscriptions;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>What the overview shows; also the body of its live events.</summary>
internal sealed record Overview(
    string? EndText,
    DateTimeOffset? End,
    bool Ended,
    DateTimeOffset Now,
    ConsoleCounts Counts,
    IReadOnlyList<BoardRow> TopThree,
    int Subscribers,
    double? StoreMilliseconds,
    int OpenClaims)
{
    public static async Task<Overview> ReadAsync(IServiceStore store, IConsoleStore console, ConsoleFigures figures, IClaimStore claims, TournamentClock clock, SubscriptionHub hub, CancellationToken ct)
    {
        double? ping = null;
        try
        {
            ping = (await console.PingAsync(ct)).TotalMilliseconds;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Shown as "unreachable"; the rest of the page is read the same way and may fail on its own.
        }
        var endText = LeafValue.AsText(await store.ReadLeafAsync(TreeKeys.Globals + "/" + TreeKeys.TournamentDate, ct));
        DateTimeOffset? end = clock.TryGetEnd(endText, out var e2) ? e2 : null;
        var now = clock.Now;
        var counts = await figures.CountsAsync(ct);
        var top = await console.ReadBoardPageAsync(0, 3, 0, ct);
        // The claims of the tournament whose end is set: a handful per winner, whatever the number of players.
        var open = endText is null ? 0 : (await claims.ListClaimsAsync(endText, ct)).Count(WinnersPage.IsOpen);
        return new Overview(endText, end, clock.HasEnded(endText), now, counts, top, hub.SubscriberCount, ping, open);
    }

    public string ToJson() => JsonSerializer.Serialize(new
    {
        end = End?.ToUnixTimeMilliseconds(),
        endText = End is null ? "tarih yok" : EndText,
        now = Now.ToUnixTimeMilliseconds(),
        ended = Ended,
        players = Html.N(Counts.Players),
        scored = Html.N(Counts.ScoredPlayers),
        scoreWrites = Html.N(Counts.ScoreWritesLastHour),
        signIns = Html.N(Counts.SignInsLastHour),
        writeRate = WriteRate,
        subscribers = Html.N(Subscribers),
        store = StoreState,
        openClaims = Html.N(OpenClaims),
        top = TopThree.Select(r => new { rank = r.Rank, name = r.Name, score = Html.N(r.Score ?? 0) }),
    });

    public string StoreState => StoreMilliseconds is { } ms ? "çalışıyor (" + ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms)" : "ulaşılamıyor";

    public string WriteRate => (Counts.ScoreWritesLastHour / 60.0).ToString("0.0", CultureInfo.InvariantCulture) + " / dk";
}

/// <summary>The overview: the end and its countdown, players and activity, the first three, the service's health.</summary>
internal static class OverviewPage
{
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("", async (HttpContext context, ConsoleAccess access, IServiceStore store, IConsoleStore console, ConsoleFigures figures, IClaimStore claims, [FromServices] TournamentClock clock, SubscriptionHub hub) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var o = await Overview.ReadAsync(store, console, figures, claims, clock, hub, context.RequestAborted);
            return ConsoleEndpoints.Page(200, "Genel bakış", user, Body(o, clock), ConsoleEndpoints.Prefix, "console.js");
        });
        group.MapGet("/events", OverviewEvents.StreamAsync);
    }

    private static string Body(Overview o, TournamentClock clock)
    {
        var sb = new StringBuilder();
        sb.Append("<h1>Genel bakış</h1><div class=\"live\" id=\"overview\" data-events=\"/console/events\">");
        sb.Append("<section class=\"card wide\"><h2>Turnuvanın sonu</h2><p class=\"countdown\"><span id=\"countdown\" data-end=\"")
          .Append(o.End?.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) ?? "")
          .Append("\" data-now=\"").Append(o.Now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)).Append("\">")
          .Append(Html.E(Countdown(o))).Append("</span></p><p class=\"sub\">Bitiş: <span data-live=\"endText\">")
          .Append(Html.E(o.End is null ? "tarih yok" : o.EndText)).Append("</span> (").Append(Html.E(clock.Zone.Id)).Append(")</p></section>");

        sb.Append("<section class=\"card\"><h2>Oyuncular</h2><dl class=\"figures\">")
          .Append(Figure("Kayıtlı oyuncu", "players", Html.N(o.Counts.Players)))
          .Append(Figure("Skoru olan", "scored", Html.N(o.Counts.ScoredPlayers)))
          .Append(Figure("Son bir saatte oyun (skor yazımı)", "scoreWrites", Html.N(o.Counts.ScoreWritesLastHour)))
          .Append(Figure("Son bir saatte giriş", "signIns", Html.N(o.Counts.SignInsLastHour)))
          .Append("</dl></section>");

        sb.Append("<section class=\"card\"><h2>İlk üç</h2><ol class=\"top\" id=\"top\">");
        foreach (var r in o.TopThree)
            sb.Append("<li><span class=\"name\">").Append(Html.E(r.Name)).Append("</span> <span class=\"score\">").Append(Html.N(r.Score ?? 0)).Append("</span></li>");
        if (o.TopThree.Count == 0) sb.Append("<li class=\"empty\">Henüz skor yok</li>");
        sb.Append("</ol></section>");

        sb.Append("<section class=\"card\"><h2>Ödül başvuruları</h2><dl class=\"figures\">")
          .Append(Figure("Açık başvuru (bu turnuva)", "openClaims", Html.N(o.OpenClaims)))
          .Append("</dl><p class=\"sub\"><a href=\"/console/winners\">Kazananlar ve başvurular</a></p></section>");

        sb.Append("<section class=\"card\"><h2>Hizmetin durumu</h2><dl class=\"figures\">")
          .Append(Figure("Veri deposu", "store", o.StoreState))
          .Append(Figure("Açık abonelik", "subscribers", Html.N(o.Subscribers)))
          .Append(Figure("Skor yazma hızı (son saat)", "writeRate", o.WriteRate))
          .Append("</dl><p class=\"sub\" id=\"live-state\" role=\"status\">Canlı bağlantı kuruluyor…</p></section>");
        sb.Append("</div>");
        return sb.ToString();
    }

    private static string Figure(string label, string key, string value) =>
        "<div><dt>" + Html.E(label) + "</dt><dd data-live=\"" + key + "\">" + Html.E(value) + "</dd></div>";

    /// <summary>The same words the script writes each second, so the page reads right before it runs.</summary>
    public static string Countdown(Overview o)
    {
        if (o.End is not { } end) return "Tarih yok";
        var left = end - o.Now;
        if (left < TimeSpan.Zero) return "Turnuva bitti";
        return string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalDays} gün {left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }
}
