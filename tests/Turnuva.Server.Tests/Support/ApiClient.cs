using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Turnuva.Server.Tests.Support;

/// <summary>The protocol over real HTTP, as plainly as a test needs it.</summary>
public sealed class ApiClient(Uri baseAddress) : IDisposable
{
    public const string Users = "Kullanıcılar";
    public const string Globals = "Genel_Degiskenler";

    private readonly HttpClient http = new() { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };

    public string? Uid { get; private set; }
    public string? Email { get; private set; }
    public string? Token { get; private set; }

    public sealed record Answer(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)
    {
        public string? Code => Body?["code"]?.GetValue<string>();
        public string? Error => Body?["error"]?.GetValue<string>();
        public JsonNode? Value => Body?["value"];
        public string? Version => Body?["version"]?.GetValue<string>();
    }

    public static string UrlPath(string path) =>
        string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public async Task<Answer> SendAsync(HttpMethod method, string relativeUrl, object? body = null, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, relativeUrl);
        if (Token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (body is string raw) request.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body is not null) request.Content = JsonContent.Create(body, body.GetType());
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            request.Headers.TryAddWithoutValidation(name, value);
        var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text), response);
    }

    public async Task<Answer> SignUpAsync(string email, string password = "correct horse")
    {
        var answer = await SendAsync(HttpMethod.Post, "v1/auth/signup", new { email, password });
        Remember(answer);
        return answer;
    }

    public async Task<Answer> SignInAsync(string email, string password = "correct horse", IDictionary<string, string>? headers = null)
    {
        var answer = await SendAsync(HttpMethod.Post, "v1/auth/signin", new { email, password }, headers);
        Remember(answer);
        return answer;
    }

    private void Remember(Answer answer)
    {
        if (answer.Status != HttpStatusCode.OK) return;
        Uid = answer.Body!["uid"]!.GetValue<string>();
        Email = answer.Body["email"]!.GetValue<string>();
        Token = answer.Body["token"]!.GetValue<string>();
    }

    public void UseToken(string? token) => Token = token;

    /// <summary>Signs up a new player and creates its user node the way the game does: name first, then score 0.</summary>
    public async Task<ApiClient> JoinAsync(string name, string? email = null)
    {
        var signUp = await SignUpAsync(email ?? $"{Guid.NewGuid():N}@example.com");
        if (signUp.Status != HttpStatusCode.OK) throw new InvalidOperationException(signUp.Error);
        await MustAsync(PatchAsync($"{Users}/{Uid}", new JsonObject { ["UserName"] = name }));
        await MustAsync(PatchAsync($"{Users}/{Uid}", new JsonObject { ["Score"] = 0 }));
        return this;
    }

    public Task<Answer> GetAsync(string path, string? query = null) =>
        SendAsync(HttpMethod.Get, "v1/data/" + UrlPath(path) + (query is null ? "" : "?" + query));

    public Task<Answer> PatchAsync(string path, JsonObject values, string? ifVersion = null)
    {
        var body = new JsonObject { ["values"] = values };
        if (ifVersion is not null) body["ifVersion"] = ifVersion;
        return SendAsync(HttpMethod.Patch, "v1/data/" + UrlPath(path), body.ToJsonString());
    }

    public static async Task<Answer> MustAsync(Task<Answer> call)
    {
        var answer = await call;
        if (answer.Status != HttpStatusCode.OK)
            throw new InvalidOperationException($"Expected 200, got {(int)answer.Status}: {answer.Body?.ToJsonString()}");
        return answer;
    }

    public HttpClient Http => http;

    /// <summary>Same JSON value, whatever the escaping or (for objects) the order of keys.</summary>
    public static void AssertJson(string expected, JsonNode? actual) =>
        Xunit.Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), actual), $"expected {expected}, got {actual?.ToJsonString()}");

    public void Dispose() => http.Dispose();
}
