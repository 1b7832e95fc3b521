using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Turnuva.Bench.Server.Support;
using Turnuva.Server;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// Two service instances over one store, and ten players racing through them, alternately, for the
/// same free "UserName", then ten devices of one player sending a conditional update from the same
/// version. Every round must have exactly one winner.
/// </summary>
internal static class Races
{
    private const int Racers = 10;

    public static async Task RunAsync(Target target, int rounds, TextWriter report)
    {
        await using var first = await target.StartAsync();
        await using var second = await ServiceHost.StartAsync(target.Settings());
        using var http1 = Api.Client(first.BaseAddress);
        using var http2 = Api.Client(second.BaseAddress);
        HttpClient Via(int i) => i % 2 == 0 ? http1 : http2;

        var nameRoundsWithMoreThanOne = 0;
        var duplicatesStored = 0;
        for (var round = 0; round < rounds; round++)
        {
            var racers = new List<(string Uid, string Token)>();
            for (var i = 0; i < Racers; i++) racers.Add(await Api.SignUpAsync(Via(i), $"race-{Guid.NewGuid():N}@bench.invalid"));
            var name = $"Ortak{round}";
            var answers = await Task.WhenAll(racers.Select((r, i) => PatchAsync(Via(i), r.Token, $"{Api.Users}/{r.Uid}", $"{{\"UserName\":\"{name}\"}}", null)));
            var winners = answers.Count(a => a == HttpStatusCode.OK);
            if (winners > 1) nameRoundsWithMoreThanOne++;
            duplicatesStored += Math.Max(0, winners - 1);
        }

        var (uid, token) = await Api.SignUpAsync(http1, $"race-{Guid.NewGuid():N}@bench.invalid");
        var node = $"{Api.Users}/{uid}";
        await Api.PatchAsync(http1, token, node, "{\"UserName\":\"Yarisci\"}");
        await Api.PatchAsync(http1, token, node, "{\"Score\":0}");
        var versionRoundsWithMoreThanOne = 0;
        for (var round = 0; round < rounds; round++)
        {
            var version = await VersionAsync(http1, token, node);
            var answers = await Task.WhenAll(Enumerable.Range(0, Racers).Select(i =>
                PatchAsync(Via(i), token, node, $"{{\"Score\":{round + 1}}}", version)));
            if (answers.Count(a => a == HttpStatusCode.OK) > 1) versionRoundsWithMoreThanOne++;
        }
        report.WriteLine($"| {target.Name} | races through two instances, {Racers} racers | name: {nameRoundsWithMoreThanOne} of {rounds} rounds with two or more winners ({duplicatesStored} duplicate names stored); ifVersion: {versionRoundsWithMoreThanOne} of {rounds} rounds with two or more winners | |");
    }

    private static async Task<HttpStatusCode> PatchAsync(HttpClient http, string token, string path, string valuesJson, string? ifVersion)
    {
        var body = "{\"values\":" + valuesJson + (ifVersion is null ? "" : ",\"ifVersion\":\"" + ifVersion + "\"") + "}";
        using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/data/" + Api.Url(path)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<string> VersionAsync(HttpClient http, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/data/" + Api.Url(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>();
        return body!["version"]!.GetValue<string>();
    }
}
