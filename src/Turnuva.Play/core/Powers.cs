namespace Turnuva.Play;

/// <summary>The powers a watched video can buy before a game; the names are the ones a game record carries.</summary>
public static class Powers
{
    public const string X2Start = "x2Start";
    public const string StartSpeed = "startSpeed";
    public const string HitRange = "hitRange";
    public const string Ghost = "gost";
}
