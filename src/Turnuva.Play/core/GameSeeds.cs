namespace Turnuva.Play;

/// <summary>
/// The seeds of the games of one run when no tournament ticket hands one out: the first game
/// plays on the run's own seed, every later one on the next number of a sequence drawn from it, so
/// a run started with a given seed plays the same games again.
/// </summary>
public sealed class GameSeeds
{
    private readonly int _first;
    private Random? _sequence;

    public GameSeeds(int runSeed) => _first = runSeed;

    public int Next()
    {
        if (_sequence is null)
        {
            _sequence = new Random(_first);
            return _first;
        }
        return _sequence.Next();
    }
}
