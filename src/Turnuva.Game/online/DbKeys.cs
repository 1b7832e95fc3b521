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
    public const string InstagramLink = "InstagramLink";
    public const string WinnerName = "Name";
    public const string WinnerScore = "Score";
    public const string WinnerMail = "Mail";

    /// <summary>"1ThUser" … "3ThUser": the winner records, by place.</summary>
    public static readonly string[] WinnerRecords = ["1ThUser", "2ThUser", "3ThUser"];

    /// <summary>"1th" … "3th": the prizes, by place.</summary>
    public static readonly string[] Prizes = ["1th", "2th", "3th"];

    public const string SavedMail = "_savedMailInfo";
    public const string SavedPassword = "_savedPasswordInfo";
}
