namespace Turnuva.Game.Core;

/// <summary>The screen the player is on.</summary>
public enum GameState
{
    Login = 0,
    Signup = 1,
    GamePlay = 2,
}
