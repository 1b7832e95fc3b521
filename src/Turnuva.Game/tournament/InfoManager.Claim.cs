namespace Turnuva.Game.Tournament;

/// <summary>The prize-claim half of the information menu: the send button's action.</summary>
public sealed partial class InfoManager
{
    /// <summary>Sends the claim form (bound to the form's send button).</summary>
    public void SendMailforInfo()
    {
    }

    public void satin_al_fn()
    {
    }
}
