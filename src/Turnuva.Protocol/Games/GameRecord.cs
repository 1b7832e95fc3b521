using System.Buffers.Binary;
using System.Text;

namespace Turnuva.Protocol.Games;

/// <summary>What a recorded event was; the numbers are part of the record format.</summary>
public enum GameEventKind : byte
{
    /// <summary>The play button: the first one begins the game, a later one resumes it after a continue (each hops once).</summary>
    Start = 1,
    /// <summary>A hop that took effect (a press on a control never is one).</summary>
    Hop = 2,
    /// <summary>A power granted for a watched video; the detail names the reward, the source the completion it came from.</summary>
    Power = 3,
    /// <summary>A lost game went on.</summary>
    Continue = 4,
    /// <summary>A lost game's score was doubled.</summary>
    DoubleScore = 5,
    /// <summary>Game time stopped (detail "1") or ran again (detail "0"), for a full-screen advert.</summary>
    Pause = 6,
}

/// <summary>
/// One event that changed play, at the frame it happened in (counted from the frame the game began
/// in; -1 for what was chosen before the first start).
/// </summary>
public readonly record struct GameEvent(int Frame, GameEventKind Kind, string Detail = "", string Source = "");

/// <summary>
/// A finished game as its inputs: the game's id (the service's ticket, or one the game made while
/// offline), the build it ran on, the seed, every frame's time in grid steps,
/// the events that changed play, a hash of the play state every <see cref="CheckpointEvery"/>
/// frames and the score. Played again from the seed in a fresh world, the same build reaches the
/// same checkpoints and the same score; that is how a score is shown to be earned.
/// </summary>
public sealed class GameRecord
{
    public const byte FormatVersion = 2;
    /// <summary>Frame times are whole steps of 1/4096 s (a power of two, so each is exact as a float).</summary>
    public const int StepsPerSecond = 4096;
    public const int CheckpointEvery = 100;
    private static ReadOnlySpan<byte> Magic => "TRG"u8;

    /// <summary>32 lower-case hex digits: the ticket's game id, or the game's own id when it had no ticket.</summary>
    public required string GameId { get; init; }
    /// <summary>Whether <see cref="GameId"/> and <see cref="Seed"/> came from the service's ticket.</summary>
    public required bool Ticketed { get; init; }
    public required byte[] Build { get; init; }
    public required int Seed { get; init; }
    /// <summary>Each frame's time in steps of 1/<see cref="StepsPerSecond"/> s.</summary>
    public required int[] FrameSteps { get; init; }
    public required GameEvent[] Events { get; init; }
    /// <summary>The play-state hash after frames 100, 200, … in order.</summary>
    public required ulong[] Checkpoints { get; init; }
    public required int Score { get; init; }

    public byte[] ToBytes()
    {
        if (!IsGameId(GameId)) throw new InvalidOperationException($"\"{GameId}\" is not a game id");
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(Convert.FromHexString(GameId));
        w.Write(Ticketed);
        w.Write((byte)Build.Length);
        w.Write(Build);
        w.Write(Seed);
        w.Write7BitEncodedInt(FrameSteps.Length);
        foreach (var s in FrameSteps) w.Write7BitEncodedInt(s);
        w.Write7BitEncodedInt(Events.Length);
        var last = -1;
        foreach (var e in Events)
        {
            // Frames as the distance from the event before: most are a few frames apart, one byte.
            w.Write7BitEncodedInt(e.Frame - last);
            last = e.Frame;
            w.Write((byte)e.Kind);
            w.Write(e.Detail);
            w.Write(e.Source);
        }
        w.Write7BitEncodedInt(Checkpoints.Length);
        foreach (var c in Checkpoints) w.Write(c);
        w.Write(Score);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a record; anything malformed, truncated or of another format is a <see cref="FormatException"/>.</summary>
    public static GameRecord Parse(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(3).AsSpan().SequenceEqual(Magic)) throw new FormatException("not a game record");
            var version = r.ReadByte();
            if (version != FormatVersion) throw new FormatException($"game record format {version} is not {FormatVersion}");
            var gameId = Convert.ToHexStringLower(r.ReadBytes(16));
            if (gameId.Length != 32) throw new EndOfStreamException();
            var ticketed = r.ReadBoolean();
            var build = r.ReadBytes(r.ReadByte());
            var seed = r.ReadInt32();
            var frames = new int[Count(r, bytes.Length)];
            for (var i = 0; i < frames.Length; i++) frames[i] = r.Read7BitEncodedInt();
            var events = new GameEvent[Count(r, bytes.Length)];
            var last = -1;
            for (var i = 0; i < events.Length; i++)
            {
                var gap = r.Read7BitEncodedInt();
                if (gap < 0) throw new FormatException("events out of order");
                last += gap;
                var kind = (GameEventKind)r.ReadByte();
                if (!Enum.IsDefined(kind)) throw new FormatException($"unknown event {(byte)kind}");
                events[i] = new GameEvent(last, kind, r.ReadString(), r.ReadString());
            }
            var checkpoints = new ulong[Count(r, bytes.Length)];
            for (var i = 0; i < checkpoints.Length; i++) checkpoints[i] = r.ReadUInt64();
            var score = r.ReadInt32();
            if (r.BaseStream.Position != bytes.Length) throw new FormatException("bytes after the end of the game record");
            return new GameRecord { GameId = gameId, Ticketed = ticketed, Build = build, Seed = seed, FrameSteps = frames, Events = events, Checkpoints = checkpoints, Score = score };
        }
        catch (EndOfStreamException) { throw new FormatException("game record cut short"); }
    }

    /// <summary>Whether a text is a game id: 32 lower-case hex digits.</summary>
    public static bool IsGameId(string? id) => id is { Length: 32 } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>A fresh random game id, for a game played without a ticket.</summary>
    public static string NewGameId() => Guid.NewGuid().ToString("N");

    /// <summary>The seconds of play the frames add up to.</summary>
    public double PlaySeconds => FrameSteps.Sum(s => (long)s) / (double)StepsPerSecond;

    // A count can never exceed the bytes that follow, so a forged one cannot make a huge array.
    private static int Count(BinaryReader r, int length)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > length) throw new FormatException("count beyond the record's length");
        return n;
    }
}
