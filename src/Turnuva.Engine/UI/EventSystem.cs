/*
 * Turns one frame's pointer and key state into calls on widgets. ProcessInput works in a fixed
 * order: it drops a focus that can no longer be used, handles the press, then the release, then
 * the keys for the focused field. HitTest and MoveFocus both rest on WidgetsInDrawOrder, which
 * walks the object tree afresh on each call. Between frames only the focused field and the pressed
 * widget are kept, and Reset forgets both.
 */
namespace Turnuva.Engine.UI;

/// <summary>
/// Routes the frame's pointer and keys to widgets: presses go to the topmost widget under the
/// pointer, clicks fire on release over the pressed button, typing goes to the focused field.
/// </summary>
public sealed class EventSystem
{
    private readonly GameWorld _world;
    /// <summary>
    /// Holds the button or toggle from its press to the pointer's release; input fields act on the
    /// press and are never stored.
    /// </summary>
    private Widget? _pressed;

    internal EventSystem(GameWorld world) => _world = world;

    public InputField? Focused { get; private set; }

    public void Focus(InputField? field)
    {
        // A refused field leaves the present focus as it is, while null passes and clears it.
        if (field is not null && (!field.Interactable || !field.Visible)) return;
        Focused?.Deselect();
        Focused = field;
        if (field is not null) field.MoveTo(field.Text.Length);
    }

    internal void Reset()
    {
        Focused = null;
        _pressed = null;
    }

    /// <summary>Widgets in drawing order (tree order, later siblings on top).</summary>
    public List<Widget> WidgetsInDrawOrder()
    {
        var list = new List<Widget>();
        // Starts at the roots only, since Collect reaches the children; a child started here too
        // would be listed twice.
        foreach (var go in _world.Objects)
            if (go.Parent is null && !go.IsDestroyed) Collect(go, list);
        return list;
    }

    private static void Collect(GameObject go, List<Widget> list)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is Widget w && !w.IsDestroyed) list.Add(w);
        foreach (var child in go.Children) Collect(child, list);
    }

    public Widget? HitTest(System.Numerics.Vector2 canvasPoint)
    {
        var widgets = WidgetsInDrawOrder();
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w.RaycastTarget && w.CanvasRect.Contains(canvasPoint)) return w;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        if (Focused is { } f && (!f.Visible || f.IsDestroyed || !f.Interactable)) Focused = null;

        if (input.PointerPressedThisFrame)
        {
            var hit = HitTest(input.PointerPosition);
            input.PointerOverUI = hit is not null;
            // A disabled widget that is hit falls to the default case: it still blocks what lies
            // below and takes the focus away.
            switch (hit)
            {
                case InputField field when field.Interactable:
                    Focus(field);
                    break;
                case Button b when b.Interactable:
                    Focused = null;
                    _pressed = b;
                    b.IsPressed = true;
                    break;
                case Toggle t when t.Interactable:
                    Focused = null;
                    _pressed = t;
                    break;
                default:
                    Focused = null;
                    break;
            }
        }
        if (input.PointerReleasedThisFrame)
        {
            // A press and release within one frame still click, because the press above has
            // already set this.
            var pressed = _pressed;
            _pressed = null;
            if (pressed is Button pb) pb.IsPressed = false;
            if (pressed is not null && pressed.Visible && pressed.CanvasRect.Contains(input.PointerPosition))
            {
                if (pressed is Button b) b.Click();
                else if (pressed is Toggle t) t.Click();
            }
        }

        // Read after the click, whose listeners may have moved the focus.
        if (Focused is not { } field2) return;
        // Tab ends the key handling, so text typed in the same frame reaches neither field.
        if (input.GetKeyDown(Key.Tab)) { MoveFocus(field2, input.ShiftHeld ? -1 : 1); return; }
        if (input.ControlHeld && input.GetKeyDown(Key.A)) field2.SelectAll();
        if (input.ControlHeld && input.GetKeyDown(Key.V))
        {
            var clip = _world.Platform.GetClipboardText();
            if (!string.IsNullOrEmpty(clip)) field2.Insert(clip.Split('\n', '\r')[0]); // first line, whatever the line ends
        }
        if (input.TypedText.Length > 0) field2.Insert(input.TypedText);
        foreach (var k in input.EditKeys)
        {
            switch (k)
            {
                case Key.Backspace: field2.Backspace(); break;
                case Key.Delete: field2.DeleteForward(); break;
                case Key.Left: field2.MoveLeft(); break;
                case Key.Right: field2.MoveRight(); break;
                case Key.Home: field2.MoveTo(0); break;
                case Key.End: field2.MoveTo(field2.Text.Length); break;
            }
        }
        // Submitting last gives listeners the text with this frame's edits in it.
        if (input.GetKeyDown(Key.Enter)) field2.Submit();
    }

    private void MoveFocus(InputField from, int direction)
    {
        var fields = WidgetsInDrawOrder().OfType<InputField>().Where(f => f.Interactable)
            .Select((f, i) => (f, i)).OrderBy(p => p.f.TabIndex).ThenBy(p => p.i).Select(p => p.f).ToList();
        if (fields.Count == 0) return;
        var at = fields.IndexOf(from);
        // Adding the count keeps a backward step in range: with three fields, 0 - 1 gives (-1 % 3
        // + 3) % 3 = 2, the last one. A field missing from the list sends the focus to the first.
        Focus(fields[((at < 0 ? 0 : at + direction) % fields.Count + fields.Count) % fields.Count]);
    }
}
