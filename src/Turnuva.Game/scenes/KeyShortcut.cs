using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Scenes;

/// <summary>
/// Presses its button from the keyboard while the button can be pressed and no text field takes
/// the keys, so that a screen's "press Space" hint and the main button's Enter hold.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Button? Target;
    public Key[] Keys = [];

    /// <summary>Adds the shortcut to the button's own object: it waits while the button is hidden.</summary>
    public static KeyShortcut For(Button button, params Key[] keys)
    {
        var shortcut = button.GameObject.AddComponent<KeyShortcut>();
        shortcut.Target = button;
        shortcut.Keys = keys;
        return shortcut;
    }

    protected override void Update()
    {
        if (Target is not { Visible: true, Interactable: true } || World.UI.Focused is not null) return;
        foreach (var key in Keys)
        {
            if (!Input.GetKeyDown(key)) continue;
            Target.Click();
            return;
        }
    }
}
