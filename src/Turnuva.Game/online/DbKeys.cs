namespace Turnuva.Game.Online;

/// <summary>Paths and keys of the shared tree.</summary>
public static class DbKeys
{
    public const string Users = "Kullanıcılar";
    public const string Globals = "Genel_Degiskenler";
    public const string UserName = "UserName";
    public const string Score = "Score";
    public const string TournamentDate = "turnuva_tarihi";
    public const string AdminId = "AdminId";

    public const string SavedMail = "_savedMailInfo";
    public const string SavedPassword = "_savedPasswordInfo";
}
