using System.Globalization;

namespace Turnuva.Engine.UI;

public enum ContentType { Standard, Email, Password }

/// <summary>
/// A one-line text field: typed text at the caret, Backspace/Delete/arrows/Home/End, paste with
/// Ctrl+V, Tab to the next field, Enter to submit; a password field shows one mask character per letter.
/// </summary>
public sealed class InputField : Widget
{
    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _submitted = new();
    private string _text = "";

    public const char MaskCharacter = '•';

    public ContentType ContentType { get; set; } = ContentType.Standard;
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 128;
    /// <summary>Order of Tab moves; fields with equal indices follow tree order.</summary>
    public int TabIndex { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 26;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.47f, 0.52f);
    public Color BackgroundColor { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public override bool RaycastTarget { get; set; } = true;

    public bool IsFocused => World.UI.Focused == this;

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int CaretPosition { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            foreach (var l in _changed.ToArray()) World.Safe(() => l(_text));
        }
    }

    /// <summary>What is drawn: the text, or its mask for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password
        ? new string(MaskCharacter, new StringInfo(_text).LengthInTextElements)
        : _text;

    /// <summary>Caret position within <see cref="DisplayText"/>.</summary>
    public int DisplayCaret => ContentType == ContentType.Password
        ? new StringInfo(_text[..CaretPosition]).LengthInTextElements
        : CaretPosition;

    public void AddValueChangedListener(Action<string> onChange) => _changed.Add(onChange);

    public void AddSubmitListener(Action<string> onSubmit) => _submitted.Add(onSubmit);

    public void Focus() => World.UI.Focus(this);

    internal void Submit()
    {
        foreach (var l in _submitted.ToArray()) World.Safe(() => l(_text));
    }

    internal void Insert(string s)
    {
        s = new string(s.Where(c => !char.IsControl(c)).ToArray());
        if (s.Length == 0) return;
        var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
        if (room <= 0) return;
        var si = new StringInfo(s);
        if (si.LengthInTextElements > room) s = si.SubstringByTextElements(0, room);
        var caret = CaretPosition;
        Text = _text[..caret] + s + _text[caret..];
        CaretPosition = caret + s.Length;
    }

    internal void Backspace()
    {
        if (CaretPosition == 0) return;
        var start = PreviousBoundary(CaretPosition);
        var caret = start;
        Text = _text[..start] + _text[CaretPosition..];
        CaretPosition = caret;
    }

    internal void DeleteForward()
    {
        if (CaretPosition >= _text.Length) return;
        var end = NextBoundary(CaretPosition);
        var caret = CaretPosition;
        Text = _text[..caret] + _text[end..];
        CaretPosition = caret;
    }

    internal void MoveLeft() => CaretPosition = PreviousBoundary(CaretPosition);

    internal void MoveRight() => CaretPosition = NextBoundary(CaretPosition);

    private int PreviousBoundary(int pos)
    {
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < pos) last = e.ElementIndex;
        return last;
    }

    private int NextBoundary(int pos)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > pos) return e.ElementIndex;
        return _text.Length;
    }

    private string Limit(string v)
    {
        var si = new StringInfo(v);
        return si.LengthInTextElements > CharacterLimit ? si.SubstringByTextElements(0, CharacterLimit) : v;
    }
}
