namespace Turnuva.Protocol;

/// <summary>The names of the shared tree's nodes that the game and the service's rules know about.</summary>
public static class TreeKeys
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

    public static readonly string AdminIdPath = Globals + "/" + AdminId;

    /// <summary>"1ThUser" … "3ThUser": the published winners, by place.</summary>
    public static readonly string[] WinnerRecords = ["1ThUser", "2ThUser", "3ThUser"];

    /// <summary>"1th" … "3th": the prizes, by place.</summary>
    public static readonly string[] Prizes = ["1th", "2th", "3th"];

    /// <summary>The winners' e-mail addresses, which only the administrator reads.</summary>
    public static readonly string[] WinnerMailPaths = WinnerRecords.Select(w => $"{Globals}/{w}/{WinnerMail}").ToArray();
}
