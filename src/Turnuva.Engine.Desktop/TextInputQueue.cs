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
    public void Flush(InputState input, IReadOnlySet<Key> pressedThisFrame)
    {
        // The first event of a key that went down this frame is that press itself, already a KeyDown.
        var pressSeen = new HashSet<Key>();
        var text = new System.Text.StringBuilder();
        foreach (var (ch, k) in _events)
        {
            if (!char.IsControl(ch))
            {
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
        _events.Clear();
    }
}
