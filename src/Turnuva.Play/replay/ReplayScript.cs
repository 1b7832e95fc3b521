using Turnuva.Protocol.Games;

namespace Turnuva.Play.Replay;

/// <summary>The hops of a record, asked for frame by frame while the record is played again.</summary>
public sealed class ReplayScript
{
    private readonly GameEvent[] _events;
    private int _next;

    public ReplayScript(GameEvent[] events) => _events = events;

    /// <summary>The frame being played, counted as the record counts them.</summary>
    public int Frame { get; set; }

    /// <summary>True when the record has a hop in the frame being played (each hop is given once).</summary>
    public bool HopsNow()
    {
        while (_next < _events.Length && (_events[_next].Kind != GameEventKind.Hop || _events[_next].Frame < Frame)) _next++;
        if (_next >= _events.Length || _events[_next].Frame != Frame) return false;
        _next++;
        return true;
    }
}
