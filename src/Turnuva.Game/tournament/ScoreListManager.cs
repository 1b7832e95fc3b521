using System.Collections;
using Turnuva.Engine;

namespace Turnuva.Game.Tournament;

/// <summary>The leaderboard panel: lists the players by score and publishes the first three.</summary>
public sealed class ScoreListManager : Behaviour
{
    public GameObject? userLabelParent;
    public List<skore> skors = new();

    /// <summary>Builds the list; a routine the caller starts.</summary>
    public IEnumerator GetScoreList()
    {
        yield break;
    }
}
