using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Turnuva.Bench.Server.Support;
using Turnuva.Server.Storage;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// The operators' console over many players: leaderboard pages (first, middle, last), a name search
/// and the overview, each through HTTP with a signed-in operator's session, and the board page on the store itself.
/// </summary>
internal static partial class ConsolePages
{
    public static async Task RunAsync(Target target, int users, int reads, TextWriter report)
    {
        await using var host = await target.StartAsync();
        await Seed.UsersAsync(host.Store, users, target);
        using var api = Api.Client(host.BaseAddress);
        const string mail = "operator@bench.invalid";
        await Api.SignUpAsync(api, mail);
        await host.MakeAdministratorAsync(mail);

        using var browser = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
        var form = await browser.GetStringAsync("console/signin");
        var token = FormToken().Match(form).Groups[1].Value;
        using var signIn = await browser.PostAsync("console/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["_form"] = token,
            ["email"] = mail,
            ["password"] = "correct horse battery",
        }));
        if (signIn.StatusCode != HttpStatusCode.SeeOther) throw new InvalidOperationException("console sign-in failed: " + signIn.StatusCode);

        var pages = (users + 50) / 50;
        // The "next" link of the middle page: a seek next to its last row.
        var middle = await browser.GetStringAsync($"console/leaderboard?page={pages / 2}");
        var next = WebUtility.HtmlDecode(NextLink().Match(middle).Groups[1].Value).TrimStart('/');
        foreach (var (name, url) in new[]
                 {
                     ("leaderboard page 1", "console/leaderboard"),
                     ($"leaderboard page {pages / 2} (by number)", $"console/leaderboard?page={pages / 2}"),
                     ($"leaderboard page {pages / 2 + 1} (next link)", next),
                     ($"leaderboard page {pages} (last)", "console/leaderboard?page=last"),
                     ("name search \"Oyuncu 12\"", "console/leaderboard?q=Oyuncu%2012"),
                     ("overview", "console"),
                 })
        {
            for (var i = 0; i < 3; i++) await GetAsync(browser, url);
            var samples = new List<double>();
            for (var i = 0; i < reads; i++)
            {
                var t = Stopwatch.GetTimestamp();
                await GetAsync(browser, url);
                samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            report.WriteLine($"| {target.Name} | console {name}, {users:N0} players, HTTP | {1000 / Stats.Percentile(samples, 50):F1} /s | {Stats.Summary(samples)} |");
        }

        var console = (IConsoleStore)host.Store;
        var direct = new List<double>();
        for (var i = 0; i < reads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await console.ReadBoardPageAsync(pages / 2 * 50, 50, users + 1);
            direct.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        report.WriteLine($"| {target.Name} | middle board page on the store (offset), {users:N0} players | {1000 / Stats.Percentile(direct, 50):F1} /s | {Stats.Summary(direct)} |");
    }

    private static async Task GetAsync(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{url}: {response.StatusCode}");
        await response.Content.ReadAsByteArrayAsync();
    }

    [GeneratedRegex("href=\"([^\"]+)\" rel=\"next\"")]
    private static partial Regex NextLink();

    [GeneratedRegex("name=\"_form\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
