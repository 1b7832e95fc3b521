namespace Turnuva.Game.Tournament;

/// <summary>One leaderboard entry: a player's name and score.</summary>
public sealed class skore
{
    public skore(string player, int skor)
    {
        this.player = player;
        this.skor = skor;
    }

    public string player;
    public int skor;
}
