using System.Globalization;

namespace Turnuva.Engine.UI;

public enum ContentType { Standard, Email, Password }

/// <summary>
/// A one-line text field: typed text at the caret, Backspace/Delete/arrows/Home/End, Ctrl+A selects
/// the whole text (what is typed or pasted next replaces it), paste with Ctrl+V, Tab to the next
/// field, Enter to submit; a password field shows one mask character per letter.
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

    /// <summary>The whole text is selected (Ctrl+A): typing or pasting replaces it, Backspace or Delete clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>The last edit lost letters at <see cref="CharacterLimit"/>, so that a screen can say so.</summary>
    public bool TextCut { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            AllSelected = false;
            TextCut = new StringInfo(value ?? "").LengthInTextElements > CharacterLimit;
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

    /// <summary>Selects the whole text, with the caret at its end.</summary>
    public void SelectAll()
    {
        CaretPosition = _text.Length;
        AllSelected = _text.Length > 0;
    }

    internal void Insert(string s)
    {
        s = new string(s.Where(c => !char.IsControl(c)).ToArray());
        if (s.Length == 0) return;
        if (AllSelected) ClearSelected();
        var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
        var si = new StringInfo(s);
        var cut = si.LengthInTextElements > room;
        if (room <= 0)
        {
            TextCut = true;
            return;
        }
        if (cut) s = si.SubstringByTextElements(0, room);
        var caret = CaretPosition;
        Text = _text[..caret] + s + _text[caret..];
        CaretPosition = caret + s.Length;
        TextCut = cut;
    }

    private void ClearSelected()
    {
        Text = "";
        CaretPosition = 0;
    }

    internal void Backspace()
    {
        if (AllSelected) { ClearSelected(); return; }
        if (CaretPosition == 0) return;
        var start = PreviousBoundary(CaretPosition);
        var caret = start;
        Text = _text[..start] + _text[CaretPosition..];
        CaretPosition = caret;
    }

    internal void DeleteForward()
    {
        if (AllSelected) { ClearSelected(); return; }
        if (CaretPosition >= _text.Length) return;
        var end = NextBoundary(CaretPosition);
        var caret = CaretPosition;
        Text = _text[..caret] + _text[end..];
        CaretPosition = caret;
    }

    // A caret move ends the selection, as in any text box; Left from a selection goes to its start.
    internal void MoveLeft()
    {
        CaretPosition = AllSelected ? 0 : PreviousBoundary(CaretPosition);
        AllSelected = false;
    }

    internal void MoveRight()
    {
        CaretPosition = AllSelected ? _text.Length : NextBoundary(CaretPosition);
        AllSelected = false;
    }

    internal void MoveTo(int position)
    {
        CaretPosition = position;
        AllSelected = false;
    }

    internal void Deselect() => AllSelected = false;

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
