using System.Globalization;
using Turnuva.Engine;
using Turnuva.Play;
using Turnuva.Protocol.Games;

namespace Turnuva.Play.Replay;

/// <summary>
/// Records the game being played: opened when the previous game ends (so the powers chosen before
/// the start are in it), it takes each frame's time and a checkpoint every
/// <see cref="GameRecord.CheckpointEvery"/> frames at the end of the frame, and the events the
/// controller and the ball report. Its buffers are sized for a long game up front and only grow
/// for a longer one, so a frame costs no allocation.
/// </summary>
public sealed class GameRecorder
{
    private readonly PlayController _controller;
    private readonly Action _onFrameEnded;
    private int[] _steps = new int[64 * 1024];
    private ulong[] _checkpoints = new ulong[1024];
    private readonly List<GameEvent> _events = new(1024);
    private int _frames;
    private int _checkpointCount;
    private int _seed;
    private string _gameId = "";
    private bool _ticketed;
    private bool _running;
    private bool _paused;
    private string? _fault;

    public GameRecorder(PlayController controller)
    {
        _controller = controller;
        _onFrameEnded = OnFrameEnded;
    }

    /// <summary>Frames recorded since the game began; the frame that runs now has this number.</summary>
    public int Frame => _running ? _frames : -1;

    public bool Running => _running;

    /// <summary>A new game is prepared: what was recorded goes; powers chosen from here on belong to it.</summary>
    public void Open()
    {
        Stop();
        _frames = 0;
        _checkpointCount = 0;
        _events.Clear();
        _paused = false;
        _fault = null;
    }

    /// <summary>
    /// The game begins on the given seed in the frame running now; its id is the ticket's, or a
    /// new one of its own when it plays without a ticket.
    /// </summary>
    public void Begin(int seed, string? ticketGameId = null)
    {
        _seed = seed;
        _ticketed = ticketGameId is not null;
        _gameId = ticketGameId ?? GameRecord.NewGameId();
        _running = true;
        _paused = _controller.World.Time.TimeScale == 0;
        _controller.World.FrameEnded -= _onFrameEnded;
        _controller.World.FrameEnded += _onFrameEnded;
    }

    public void Add(GameEventKind kind, string detail = "", string source = "")
    {
        if (_fault is not null) return;
        _events.Add(new GameEvent(Frame, kind, detail, source));
    }

    /// <summary>Why the last game could not be recorded; null when it could.</summary>
    public string? Fault => _fault;

    /// <summary>The game ended with this score; null when there was no game or it cannot be replayed (see <see cref="Fault"/>).</summary>
    public GameRecord? Finish(int score)
    {
        var began = _running;
        Stop();
        if (!began) return null;
        if (_fault is not null) return null;
        return new GameRecord
        {
            GameId = _gameId,
            Ticketed = _ticketed,
            Build = BuildId.Current,
            Seed = _seed,
            FrameSteps = _steps.AsSpan(0, _frames).ToArray(),
            Events = _events.ToArray(),
            Checkpoints = _checkpoints.AsSpan(0, _checkpointCount).ToArray(),
            Score = score,
        };
    }

    private void Stop()
    {
        _running = false;
        _controller.World.FrameEnded -= _onFrameEnded;
    }

    private void OnFrameEnded()
    {
        if (_controller.IsDestroyed) { Stop(); return; }
        var time = _controller.World.Time;
        var paused = time.TimeScale == 0;
        if (paused != _paused)
        {
            _paused = paused;
            Add(GameEventKind.Pause, paused ? "1" : "0");
        }
        // Play runs on the scaled time, so that is the frame time a replay needs (zero while paused).
        if (!FrameTimeGrid.TryGetSteps(time.DeltaTime, out var steps)) _fault ??= string.Create(CultureInfo.InvariantCulture, $"frame time {time.DeltaTime} s is off the frame-time grid");
        if (_frames == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[_frames++] = steps;
        if (_frames % GameRecord.CheckpointEvery != 0) return;
        if (_checkpointCount == _checkpoints.Length) Array.Resize(ref _checkpoints, _checkpoints.Length * 2);
        _checkpoints[_checkpointCount++] = PlayStateHash.Of(_controller, _frames);
    }
}
