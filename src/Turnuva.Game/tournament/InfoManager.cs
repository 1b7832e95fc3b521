using System.Collections;
using Turnuva.Engine;

namespace Turnuva.Game.Tournament;

/// <summary>The information menu: winners, prizes and the social-media link.</summary>
public sealed class InfoManager : Behaviour
{
    /// <summary>Reads the social-media link; the database manager starts it after the date read.</summary>
    public IEnumerator GetInstagramLink()
    {
        yield break;
    }
}
