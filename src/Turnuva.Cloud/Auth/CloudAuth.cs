using System.Text.Json;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>
/// E-mail-and-password accounts. The bearer token lives in memory only: it is never written to disk
/// or to the log, so a restarted game signs in again.
/// </summary>
public sealed class CloudAuth
{
    private readonly ServiceClient _service;
    private readonly Lock _gate = new();
    private Session? _session;

    internal CloudAuth(ServiceClient service) => _service = service;

    public static CloudAuth DefaultInstance => CloudApp.DefaultInstance.Auth;

    public CloudUser? CurrentUser
    {
        get
        {
            lock (_gate)
            {
                return _session?.User;
            }
        }
    }

    /// <summary>The current account and its token; null when signed out.</summary>
    internal Session? CurrentSession
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    /// <summary>Raised (on the signing-in thread) whenever the session changes: sign-in, sign-up, sign-out.</summary>
    internal event Action? SessionChanged;

    /// <summary>Creates the account and signs it in.</summary>
    public Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Detached.Run(() => AuthenticateAsync("v1/auth/signup", email, password));

    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        Detached.Run(() => AuthenticateAsync("v1/auth/signin", email, password));

    public void SignOut() => SetSession(null);

    private async Task<CloudUser> AuthenticateAsync(string endpoint, string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        var body = JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, string> { ["email"] = email, ["password"] = password });
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.Resolve(endpoint))
        {
            Content = ServiceClient.JsonContent(body),
        };
        using var response = await _service.SendAsync(request, null, ServiceClient.RequestTimeout, CancellationToken.None).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw await ServiceClient.ReadErrorAsync(response, CancellationToken.None).ConfigureAwait(false);
        }
        var answer = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        using var doc = JsonDocument.Parse(answer);
        var root = doc.RootElement;
        var uid = root.GetProperty("uid").GetString() ?? throw new JsonException("The sign-in answer has no uid.");
        var token = root.GetProperty("token").GetString() ?? throw new JsonException("The sign-in answer has no token.");
        var answeredEmail = root.TryGetProperty("email", out var e) ? e.GetString() ?? email : email;
        var user = new CloudUser(uid, answeredEmail);
        SetSession(new Session(user, token));
        return user;
    }

    private void SetSession(Session? session)
    {
        lock (_gate)
        {
            _session = session;
        }
        SessionChanged?.Invoke();
    }

    /// <summary>A plain class rather than a record, so that no generated ToString can print the token.</summary>
    internal sealed class Session(CloudUser user, string token)
    {
        public CloudUser User { get; } = user;

        public string Token { get; } = token;
    }
}
