namespace Turnuva.Bench.Server.Support;

/// <summary>
/// The lines of an event stream as they come in: the first value event (the stream is open), and
/// the Score of each patch event. At most a few patches arrive in one read.
/// </summary>
internal sealed class EventLines
{
    private readonly List<int> scores = new(4);
    private bool inValue, inPatch, sawValue;

    /// <summary>Looks at the whole lines in <paramref name="bytes"/>; returns how many bytes they took.</summary>
    public int Scan(ReadOnlySpan<byte> bytes, out bool firstValue, out List<int> patchScores)
    {
        scores.Clear();
        firstValue = false;
        var consumed = 0;
        int newline;
        while ((newline = bytes[consumed..].IndexOf((byte)'\n')) >= 0)
        {
            var line = bytes.Slice(consumed, newline);
            consumed += newline + 1;
            if (line.StartsWith("event: "u8))
            {
                inValue = line[7..].SequenceEqual("value"u8);
                inPatch = line[7..].SequenceEqual("patch"u8);
            }
            else if (line.StartsWith("data: "u8))
            {
                if (inValue && !sawValue) firstValue = sawValue = true;
                else if (inPatch)
                {
                    var at = line.IndexOf("\"Score\":"u8);
                    if (at >= 0 && System.Buffers.Text.Utf8Parser.TryParse(line[(at + 8)..], out int score, out _)) scores.Add(score);
                }
            }
        }
        patchScores = scores;
        return consumed;
    }
}
