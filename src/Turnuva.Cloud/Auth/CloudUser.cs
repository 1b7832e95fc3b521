namespace Turnuva.Cloud;

/// <summary>The signed-in account.</summary>
public sealed class CloudUser
{
    internal CloudUser(string userId, string email)
    {
        UserId = userId;
        Email = email;
    }

    /// <summary>The account's id; also the key of the user's node under "Kullanıcılar".</summary>
    public string UserId { get; }

    public string Email { get; }
}
