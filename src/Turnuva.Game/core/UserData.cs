namespace Turnuva.Game.Core;

/// <summary>
/// The signed-in player's record, carried from the login scene into the game: account, current
/// screen, stored total and the enciphered score copies.
/// </summary>
public sealed class UserData : Singleton<UserData>
{
    public GameState gameState = GameState.Login;
    public string? userId;
    public string? userName;
    /// <summary>Also written by worker-thread completions as one 32-bit store.</summary>
    public volatile int score;
    public string? downTime;
    public string? newCryptoScoreDB;
    public string? oldCryptoScoreDB;
    public string? newCryptoScoreCR;
    public string? oldCryptoScoreCR;
}
