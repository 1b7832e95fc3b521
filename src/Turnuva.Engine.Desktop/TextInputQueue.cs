using Microsoft.Xna.Framework.Input;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Collects the window's text-input events between frames. Printable characters are the typed
/// text (the system's keyboard layout has already made them Turkish letters); the control
/// characters the window also sends are dropped, because keys come from the keyboard sample,
/// except that a Backspace or Delete beyond the one of a fresh press is the system's auto-repeat
/// of the held key, which editing needs.
/// </summary>
internal sealed class TextInputQueue
{
    private readonly List<(char Character, Keys Key)> _events = new();

    public void Add(char character, Keys key) => _events.Add((character, key));

    public void Clear() => _events.Clear();

    /// <param name="input">The world's input for the coming frame.</param>
    /// <param name="pressedThisFrame">Engine keys that went down in this frame's keyboard sample.</param>
    /// <param name="characters">
    /// At most this many characters of text go to this frame; the events from the next one on wait
    /// for the next frame (they were typed after a click that the frame between must see first).
    /// </param>
    public void Flush(InputState input, IReadOnlySet<Key> pressedThisFrame, int characters = int.MaxValue)
    {
        // The first event of a key that went down this frame is that press itself, already a KeyDown.
        var pressSeen = new HashSet<Key>();
        var text = new System.Text.StringBuilder();
        var taken = 0;
        var printable = 0;
        for (; taken < _events.Count; taken++)
        {
            var (ch, k) = _events[taken];
            if (!char.IsControl(ch))
            {
                if (printable == characters) break;
                printable++;
                text.Append(ch);
                continue;
            }
            var key = ch switch { '\b' => Key.Backspace, '\x7f' => Key.Delete, _ => KeyMap.ToEngine(k) };
            if (key is not (Key.Backspace or Key.Delete)) continue;
            if (pressedThisFrame.Contains(key) && pressSeen.Add(key)) continue;
            // A repeat of a held key; or a tap so short that the keyboard sample missed it.
            input.RepeatKey(key);
        }
        if (text.Length > 0) input.TypeText(text.ToString());
        _events.RemoveRange(0, taken);
    }
}
