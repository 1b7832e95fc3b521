using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Operator;

/// <summary>Operator tasks that are not writes of the game: naming the administrator account.</summary>
public static class Administrator
{
    /// <summary>
    /// Makes the account with <paramref name="email"/> the administrator (its id goes to
    /// "Genel_Degiskenler"/"AdminId"). Returns the account's user id; throws when there is no such account.
    /// </summary>
    public static async Task<string> MakeAdministratorAsync(ITreeStore store, string email, CancellationToken ct = default)
    {
        var uid = await store.FindAccountIdAsync(email, ct)
            ?? throw new InvalidOperationException($"There is no account with the e-mail address {email}.");
        await store.UpdateAsync(TreeKeys.Globals, [new(TreeKeys.AdminId, System.Text.Json.Nodes.JsonValue.Create(uid))], ct);
        return uid;
    }
}
