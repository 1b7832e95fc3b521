namespace Turnuva.Cloud.Tests.Support;

/// <summary>A signed-in player with its own client, as each game install has.</summary>
public sealed record Player(CloudApp App, CloudUser User, string Email, string Password)
{
    public DatabaseReference Node => App.Database.GetReference("Kullanıcılar").Child(User.UserId);
}
