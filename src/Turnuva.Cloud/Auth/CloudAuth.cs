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
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.Resolve(endpoint))
        {
            Content = ServiceClient.JsonContent(new CredentialsBody(email, password)),
        };
        var answer = await _service.SendForAsync<SignedInBody>(request, anonymous: true).ConfigureAwait(false);
        var uid = answer.Uid ?? throw new JsonException("The sign-in answer has no uid.");
        var token = answer.Token ?? throw new JsonException("The sign-in answer has no token.");
        var user = new CloudUser(uid, answer.Email ?? email);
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
