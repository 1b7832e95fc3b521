namespace Turnuva.Server.Rules;

/// <summary>The signed-in user making a request. The e-mail address is looked up only when a rule needs it.</summary>
internal sealed class Caller(string uid, Func<Task<string?>> lookUpEmail)
{
    private Task<string?>? email;

    public string Uid { get; } = uid;

    public Task<string?> GetEmailAsync() => email ??= lookUpEmail();
}
