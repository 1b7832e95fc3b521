using Turnuva.Cloud;
using Turnuva.Game.Online;

namespace Turnuva.Game.Tests.Online;

/// <summary>Other players of the same tournament, on clients of their own.</summary>
internal static class Players
{
    /// <summary>
    /// Creates an account with its user node, as another player's game would. A starting total is
    /// written as an operator writes it, below the access rules, when the game hosts the service:
    /// a player's own total rises by verified games only.
    /// </summary>
    public static async Task<string> CreateAsync(OnlineGame game, string email, string name, string password, int score = 0)
    {
        await using var app = Client(game);
        var user = await app.Auth.CreateUserWithEmailAndPasswordAsync(email, password);
        var node = app.Database.GetReference("Kullanıcılar").Child(user.UserId);
        await node.UpdateChildrenAsync(new Dictionary<string, object?> { ["UserName"] = name });
        await node.UpdateChildrenAsync(new Dictionary<string, object?> { ["Score"] = 0 });
        if (score != 0 && game.Connection.Embedded is { } hosted)
            await hosted.Store.UpdateAsync(node.Path, [new("Score", System.Text.Json.Nodes.JsonValue.Create(score))]);
        else if (score != 0)
            await node.UpdateChildrenAsync(new Dictionary<string, object?> { ["Score"] = score });
        return user.UserId;
    }

    /// <summary>Signs in on the game's login form as a player would, once the launch found no saved login.</summary>
    public static void SignIn(OnlineGame game, string email, string password)
    {
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        var login = game.World.FindObjectOfType<Login>()!;
        login.eMailForm!.Text = email;
        login.passrowdForm!.Text = password;
        login.DoLogin();
    }

    /// <summary>An account whose user node was never written (a sign-up that stopped half-way).</summary>
    public static async Task AccountWithoutNodeAsync(OnlineGame game, string email, string password)
    {
        await using var app = Client(game);
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, password);
    }

    /// <summary>Signs in on a second device and writes that account's score there.</summary>
    public static async Task SetScoreFromAnotherDeviceAsync(OnlineGame game, string email, string password, string uid, int score)
    {
        await using var app = Client(game);
        await app.Auth.SignInWithEmailAndPasswordAsync(email, password);
        await app.Database.GetReference("Kullanıcılar").Child(uid).UpdateChildrenAsync(new Dictionary<string, object?> { ["Score"] = score });
    }

    /// <summary>As <see cref="SetScoreFromAnotherDeviceAsync"/>, but sent at once: a refusal comes back as the exception.</summary>
    public static async Task SetScoreNowFromAnotherDeviceAsync(OnlineGame game, string email, string password, string uid, int score)
    {
        await using var app = Client(game);
        await app.Auth.SignInWithEmailAndPasswordAsync(email, password);
        await app.Database.GetReference("Kullanıcılar").Child(uid).UpdateChildrenNowAsync(new Dictionary<string, object?> { ["Score"] = score });
    }

    public static async Task<long> ScoreAsync(OnlineGame game, string email, string password, string uid)
    {
        await using var app = Client(game);
        await app.Auth.SignInWithEmailAndPasswordAsync(email, password);
        var snap = await app.Database.GetReference("Kullanıcılar").Child(uid).Child("Score").GetValueAsync();
        return Convert.ToInt64(snap.Value);
    }

    private static CloudApp Client(OnlineGame game) => CloudApp.Create(new CloudOptions
    {
        ServiceAddress = game.Connection.ServiceAddress,
        OutboxPath = Path.Combine(Directory.CreateTempSubdirectory("turnuva-other-").FullName, "outbox.jsonl"),
        RetryDelay = TimeSpan.FromMilliseconds(100),
    });
}
