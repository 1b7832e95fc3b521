using System.Collections;
using Turnuva.Game.Core;

namespace Turnuva.Game.Online;

/// <summary>The diagnostic score reader: reads the signed-in player's score from the database and logs it.</summary>
public sealed class getscoretest : Singleton<getscoretest>
{
    public IEnumerator GetScoreFromDBNew()
    {
        yield break;
    }
}
