using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Tournament;

/// <summary>The tournament clock: counts down to the tournament end on its label and says when it has passed.</summary>
public sealed class TimeManager : Behaviour
{
    public Label? text;
    public bool zaman_doldu;
    /// <summary>The tournament end date text, as the database manager read it.</summary>
    public string? sampleData;
}
