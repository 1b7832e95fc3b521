using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Turnuva.Bench.Server.Support;

/// <summary>Just enough of the protocol for load: sign up, sign in, patch, read.</summary>
internal static class Api
{
    public const string Users = "Kullanıcılar";

    public static HttpClient Client(Uri baseAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    { BaseAddress = baseAddress, Timeout = TimeSpan.FromMinutes(5) };

    public static string Url(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http, string email, string password = "correct horse battery")
    {
        var response = await http.PostAsJsonAsync("v1/auth/signup", new { email, password });
        response.EnsureSuccessStatusCode();
        var body = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return (body["uid"]!.GetValue<string>(), body["token"]!.GetValue<string>());
    }

    public static async Task<HttpResponseMessage> SignInAsync(HttpClient http, string email, string password = "correct horse battery") =>
        await http.PostAsJsonAsync("v1/auth/signin", new { email, password });

    public static async Task PatchAsync(HttpClient http, string token, string path, string valuesJson)
    {
        using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/data/" + Url(path))
        {
            Content = new StringContent("{\"values\":" + valuesJson + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"PATCH {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    public static async Task<long> GetBytesAsync(HttpClient http, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/data/" + Url(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync();
        return bytes.Length;
    }
}
