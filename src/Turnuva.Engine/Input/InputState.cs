using System.Numerics;
using System.Text;

namespace Turnuva.Engine;

/// <summary>
/// Input as sampled once per frame: the primary pointer (left mouse button or touch) in canvas
/// coordinates, keys held and pressed this frame, and the text typed this frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly StringBuilder _typed = new();
    private readonly List<Key> _editKeys = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>True when the pointer press of this frame landed on a UI control.</summary>
    public bool PointerOverUI { get; internal set; }

    public string TypedText => _typed.ToString();

    /// <summary>Key presses of this frame in order, auto-repeats included (for text editing).</summary>
    public IReadOnlyList<Key> EditKeys => _editKeys;

    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressedThisFrame;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleasedThisFrame;

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    // ---- fed by the host before the frame ----

    public void SetPointerPosition(Vector2 canvasPosition) => PointerPosition = canvasPosition;

    public void PointerDown(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        if (!PointerHeld) PointerPressedThisFrame = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        if (PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = false;
    }

    public void KeyDown(Key key)
    {
        if (_held.Add(key)) _down.Add(key);
        _editKeys.Add(key);
    }

    /// <summary>A held key's auto-repeat: counts for editing, not as a new press.</summary>
    public void RepeatKey(Key key) => _editKeys.Add(key);

    public void KeyUp(Key key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }

    public void TypeText(string text)
    {
        foreach (var ch in text)
            if (!char.IsControl(ch)) _typed.Append(ch);
    }

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PointerOverUI = false;
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        _editKeys.Clear();
    }
}
