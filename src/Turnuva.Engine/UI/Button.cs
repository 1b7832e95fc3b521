namespace Turnuva.Engine.UI;

/// <summary>A push button: a click is a press and release over it while it is interactable.</summary>
public sealed class Button : Widget
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public Color Color { get; set; } = new(0.2f, 0.45f, 0.9f);
    public Color DisabledColor { get; set; } = new(0.35f, 0.37f, 0.42f);
    public Sprite? Sprite { get; set; }
    /// <summary>Caption drawn centred on the button.</summary>
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 26;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Optional icon drawn inside the button.</summary>
    public Sprite? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>True between press and release over the button (drawn darker).</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action onClick) => _listeners.Add(onClick);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click handlers, as a release over the button does.</summary>
    public void Click()
    {
        if (!Interactable || !Visible) return;
        foreach (var l in _listeners.ToArray()) World.Safe(l);
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    private readonly List<Action<bool>> _listeners = new();
    private bool _isOn;

    public bool Interactable { get; set; } = true;
    public Color Color { get; set; } = new(0.2f, 0.45f, 0.9f);
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public override bool RaycastTarget { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            foreach (var l in _listeners.ToArray()) World.Safe(() => l(value));
        }
    }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void AddListener(Action<bool> onChange) => _listeners.Add(onChange);

    public void Click()
    {
        if (Interactable && Visible) IsOn = !IsOn;
    }
}
