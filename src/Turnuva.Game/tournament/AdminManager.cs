using Turnuva.Engine;

namespace Turnuva.Game.Tournament;

/// <summary>The administrator's tools (next tournament date, score reset), entered through its button.</summary>
public sealed class AdminManager : Behaviour
{
    /// <summary>Shown only while the administrator account is signed in.</summary>
    public GameObject? adminButton;
}
