namespace Turnuva.Server.Rules;

/// <summary>The signed-in user making a request. The e-mail address is looked up only when a rule needs it.</summary>
internal sealed class Caller(string uid, Func<Task<string?>> lookUpEmail)
{
    private Task<string?>? email;

    public string Uid { get; } = uid;

    /// <summary>
    /// The check of the caller's token, when it is left to the write the request makes: the write
    /// runs it where it reads everything else, under the writers' lock, and writes nothing if the
    /// token is no longer valid. Null when the token was checked already.
    /// </summary>
    public Storage.TokenCheck? Unconfirmed { get; init; }

    public Task<string?> GetEmailAsync() => email ??= lookUpEmail();
}
