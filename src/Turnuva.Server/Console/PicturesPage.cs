using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Turnuva.Server.Storage;
using Turnuva.Server.Tournament;

namespace Turnuva.Server.Console;

/// <summary>Pictures of the tournament: players by total, score writes and sign-ins per hour, advert impressions per day.</summary>
internal static class PicturesPage
{
    public const string Path = ConsoleEndpoints.Prefix + "/pictures";
    public const int Buckets = 20;
    public const int Hours = 72;

    public static void Map(RouteGroupBuilder group) =>
        group.MapGet("/pictures", async (HttpContext context, ConsoleAccess access, IConsoleStore console, [FromServices] TournamentClock clock, Ads.AdStore ads) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            var ct = context.RequestAborted;
            var histogram = await console.ReadScoreHistogramAsync(Buckets, ct);
            var nowMs = clock.Now.ToUnixTimeMilliseconds();
            var firstHour = nowMs - nowMs % 3_600_000 - (Hours - 1) * 3_600_000L;
            var activity = await console.ReadActivityAsync(firstHour, ct);

            var sb = new StringBuilder("<h1>Grafikler</h1>");
            sb.Append("<section class=\"card wide\"><h2>Oyuncuların toplamları</h2>")
              .Append(SvgChart.Bars("Toplam skora göre oyuncu sayısı", HistogramBars(histogram), 4, "totals"))
              .Append("<p class=\"sub\">Her çubuk bir skor aralığındaki oyuncu sayısı; en düşük ").Append(Html.N(histogram.Min))
              .Append(", en yüksek ").Append(Html.N(histogram.Max)).Append(".</p></section>");
            sb.Append("<section class=\"card wide\"><h2>Saat başına skor yazımı</h2>")
              .Append(SvgChart.Bars("Son " + Hours + " saatte saat başına skor yazımı", HourBars(activity, ActivityKind.ScoreWrite, firstHour, clock), 12, "writes"))
              .Append("</section>");
            sb.Append("<section class=\"card wide\"><h2>Saat başına giriş</h2>")
              .Append(SvgChart.Bars("Son " + Hours + " saatte saat başına giriş", HourBars(activity, ActivityKind.SignIn, firstHour, clock), 12, "signins"))
              .Append("<p class=\"sub\">Saatler ").Append(Html.E(clock.Zone.Id)).Append(" saatiyle.</p></section>");
            sb.Append("<section class=\"card wide\"><h2>Günlük reklam gösterimi</h2>")
              .Append(SvgChart.Bars("Son " + Days + " günde günlük reklam gösterimi", await DayBarsAsync(ads, clock, ct), 1, "impressions"))
              .Append("</section>");
            return ConsoleEndpoints.Page(200, "Grafikler", user, sb.ToString(), Path);
        });

    // Impressions are kept for a week, so a week is what can be drawn.
    public const int Days = 7;

    private static async Task<List<(string, long)>> DayBarsAsync(Ads.AdStore ads, TournamentClock clock, CancellationToken ct)
    {
        const long dayMs = 86_400_000;
        var now = clock.Now;
        var offset = (long)clock.Zone.GetUtcOffset(now).TotalMilliseconds;
        var today = (now.ToUnixTimeMilliseconds() + offset) / dayMs;
        var perDay = await ads.ImpressionsPerDayAsync((today - Days + 1) * dayMs - offset, offset, ct);
        var bars = new List<(string, long)>(Days);
        for (var d = today - Days + 1; d <= today; d++)
            bars.Add((DateTimeOffset.FromUnixTimeMilliseconds(d * dayMs).ToString("dd.MM", CultureInfo.InvariantCulture), perDay.GetValueOrDefault(d)));
        return bars;
    }

    private static List<(string, long)> HistogramBars(ScoreHistogram h)
    {
        var bars = new List<(string, long)>(h.Counts.Length);
        var span = h.Max - h.Min + 1;
        for (var i = 0; i < h.Counts.Length; i++)
            bars.Add((Html.N(h.Min + span * i / h.Counts.Length), h.Counts[i]));
        return bars;
    }

    private static List<(string, long)> HourBars(IReadOnlyList<ActivityHour> activity, string kind, long firstHour, TournamentClock clock)
    {
        var byHour = activity.Where(a => a.Kind == kind).ToDictionary(a => a.HourMs, a => a.Count);
        var bars = new List<(string, long)>(Hours);
        for (var i = 0; i < Hours; i++)
        {
            var hour = firstHour + i * 3_600_000L;
            var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(hour), clock.Zone);
            bars.Add((local.ToString("dd.MM HH:00", CultureInfo.InvariantCulture), byHour.GetValueOrDefault(hour)));
        }
        return bars;
    }
}
