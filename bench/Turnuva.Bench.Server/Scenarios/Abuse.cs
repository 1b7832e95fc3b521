using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// A hostile player against the account rules, on the standalone program behind a trusted proxy
/// address (the driver writes X-Forwarded-For): a stranger guessing one account's password from
/// ever new addresses while its owner signs in again and again from its usual one; sign-ups as fast
/// as one address can send them; five hundred subscriptions opened at once.
/// </summary>
internal static class Abuse
{
    public static async Task RunAsync(Target target, TextWriter report)
    {
        var (process, baseAddress) = await target.StartProcessAsync("--Service:KnownProxies:0=127.0.0.1",
            "--Service:SignUpsPerAddress=10", "--Service:SubscriptionsPerAccount=1000000", "--Service:SubscriptionsPerAddress=1000000");
        try
        {
            using var http = Api.Client(baseAddress);
            var email = $"owner-{Guid.NewGuid():N}@bench.invalid";
            var (_, token) = await Api.SignUpAsync(http, email);

            // The owner's usual address has seen a sign-in; then the stranger starts.
            await SignInAsync(http, email, "correct horse battery", "198.51.100.7");
            using var stop = new CancellationTokenSource();
            var guesses = 0;
            var stranger = Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    await SignInAsync(http, email, "guess " + i, $"10.{i / 65536 % 256}.{i / 256 % 256}.{i % 256}");
                    Interlocked.Increment(ref guesses);
                }
            });
            var ownerIn = 0;
            for (var i = 0; i < 120; i++)
            {
                if (await SignInAsync(http, email, "correct horse battery", "198.51.100.7") == HttpStatusCode.OK) ownerIn++;
                await Task.Delay(50);
            }
            await stop.CancelAsync();
            await stranger;
            report.WriteLine($"| {target.Name} | lockout: stranger's {guesses} guesses from rotating addresses meanwhile | owner in on {ownerIn} of 120 tries from its usual address | |");

            // Sign-ups from one address, as fast as they go, for five seconds.
            var made = 0;
            var refused = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (clock.Elapsed < TimeSpan.FromSeconds(5))
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/signup") { Content = JsonContent.Create(new { email = $"spam-{Guid.NewGuid():N}@bench.invalid", password = "correct horse battery" }) };
                    request.Headers.Add("X-Forwarded-For", "203.0.113.66");
                    using var response = await http.SendAsync(request);
                    if (response.IsSuccessStatusCode) Interlocked.Increment(ref made); else Interlocked.Increment(ref refused);
                }
            })));
            var health = Stopwatch.StartNew();
            using (await http.GetAsync("v1/health")) { }
            report.WriteLine($"| {target.Name} | sign-ups from one address for 5 s | {made} accounts made ({made / 5.0:F1}/s), {refused} refused with 429 | health {health.Elapsed.TotalMilliseconds:F1} ms after |");

            // Five hundred subscriptions at once.
            var statuses = await Task.WhenAll(Enumerable.Range(0, 500).Select(async _ =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "v1/subscribe/" + Api.Url(Api.Users));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                try
                {
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    return (int)response.StatusCode;
                }
                catch (HttpRequestException)
                {
                    return 0;
                }
            }));
            var summary = string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()} × {(g.Key == 0 ? "no answer" : g.Key.ToString())}"));
            report.WriteLine($"| {target.Name} | 500 subscriptions opened at once | {summary} | |");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static async Task<HttpStatusCode> SignInAsync(HttpClient http, string email, string password, string address)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/signin") { Content = JsonContent.Create(new { email, password }) };
        request.Headers.Add("X-Forwarded-For", address);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
