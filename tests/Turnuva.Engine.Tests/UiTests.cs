/*
 * Drives widgets on a headless host through simulated pointer, keys and typing, and checks clicks,
 * focus, text editing and the camera's mapping to the canvas. Tests start from an empty scene made
 * by NewHost, add what they need, send input and then read the resulting state. Caret positions
 * count UTF-16 units while editing works on whole letters (text elements), so the two differ for
 * emoji and combining accents. Modifier keys are held with KeyDown around a PressKey and let go
 * with KeyUp, or later keys would still be combined with them.
 */
using System.Numerics;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;

namespace Turnuva.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// The caller owns the host. A using declaration can't deconstruct the pair, so the tests put
    /// the host in a second variable just to have it disposed.
    /// </summary>
    private static (HeadlessHost Host, GameWorld World) NewHost()
    {
        var host = Fixtures.HostWith(_ => { });
        return (host, host.World);
    }

    /// <summary>
    /// Rect is relative to the parent widget, if there is one. Widgets made later lie over earlier
    /// siblings and are hit first, so the order of the calls matters to the tests.
    /// </summary>
    private static T Widget<T>(GameWorld w, string name, RectF rect, GameObject? parent = null) where T : Widget, new()
    {
        var widget = w.CreateObject(name, parent).AddComponent<T>();
        widget.Rect = rect;
        return widget;
    }

    private static void Press(HeadlessHost host, Vector2 down, Vector2 up)
    {
        // The step in between puts press and release in separate frames, and the last one lets the
        // release take effect before the test reads anything.
        host.World.Input.PointerDown(down);
        host.Step();
        host.World.Input.PointerUp(up);
        host.Step();
    }

    [Theory]
    [InlineData(150, 120, 160, 130, true, 1)] // press and release over it
    [InlineData(150, 120, 500, 500, true, 0)] // released elsewhere
    [InlineData(500, 500, 150, 120, true, 0)] // pressed elsewhere
    [InlineData(150, 120, 160, 130, false, 0)] // not interactable
    [InlineData(299, 179, 100, 100, true, 1)] // the corners are inside
    [InlineData(300, 120, 300, 120, true, 0)] // the right edge is outside
    public void A_button_clicks_on_press_and_release_over_it_while_interactable(float px, float py, float rx, float ry, bool interactable, int clicks)
    {
        var (host, w) = NewHost();
        using var _ = host;
        // The rectangle covers x from 100 up to but not including 300 and y from 100 up to but not
        // including 180, so (299, 179) hits and (300, 120) misses.
        var button = Widget<Button>(w, "OK", new RectF(100, 100, 200, 80));
        button.Interactable = interactable;
        var count = 0;
        button.AddListener(() => count++);

        Press(host, new Vector2(px, py), new Vector2(rx, ry));

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_topmost_widget_under_the_pointer_takes_the_press()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var clicks = new List<string>();
        var below = Widget<Button>(w, "Below", new RectF(0, 0, 400, 400));
        below.AddListener(() => clicks.Add("below"));
        var panel = Widget<Panel>(w, "Panel", new RectF(50, 50, 100, 100));
        var onPanel = Widget<Button>(w, "OnPanel", new RectF(10, 10, 30, 30), panel.GameObject); // at 60..90 on the canvas
        onPanel.AddListener(() => clicks.Add("onPanel"));
        var top = Widget<Button>(w, "Top", new RectF(200, 200, 100, 100));
        top.AddListener(() => clicks.Add("top"));

        host.Click(top);                                   // the later sibling is on top
        Press(host, new(70, 70), new(70, 70));             // the child of the panel
        Press(host, new(120, 120), new(120, 120));         // the panel hides the button below
        Press(host, new(350, 50), new(350, 50));           // only the lower one there
        top.GameObject.SetActive(false);
        Press(host, new(250, 250), new(250, 250));         // an inactive widget takes nothing

        // The press at (120, 120) leaves no entry: the panel takes it and has no listener. The two
        // entries for below come from (350, 50) and from (250, 250) once Top is inactive.
        Assert.Equal(new[] { "top", "onPanel", "below", "below" }, clicks);
    }

    private static InputField Field(GameWorld w, string name, float y, int tabIndex = 0)
    {
        var f = Widget<InputField>(w, name, new RectF(100, y, 300, 50));
        f.TabIndex = tabIndex;
        return f;
    }

    [Fact]
    public void Typing_goes_to_the_field_focused_by_a_click_turkish_letters_included()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var name = Field(w, "Name", 100);
        var other = Field(w, "Other", 200);
        var changes = new List<string>();
        name.AddValueChangedListener(changes.Add);

        host.Type("lost"); // nothing focused yet
        host.Click(name);
        Assert.True(name.IsFocused);
        host.Type("Çağrı ");
        host.Type("Işıl İğdır öüşÖÜŞ");

        Assert.Equal("Çağrı Işıl İğdır öüşÖÜŞ", name.Text);
        Assert.Equal(name.Text.Length, name.CaretPosition);
        // Listeners get the whole new text, once per Type call rather than once per letter. What
        // was typed before the focus raises nothing.
        Assert.Equal(new[] { "Çağrı ", "Çağrı Işıl İğdır öüşÖÜŞ" }, changes);
        Assert.Equal("", other.Text);

        host.Click(other);
        host.Type("x");
        Assert.Equal("x", other.Text);
        Assert.Equal("Çağrı Işıl İğdır öüşÖÜŞ", name.Text);
    }

    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("ş", "")]
    [InlineData("cafe\u0301", "caf")]          // e + combining acute accent
    [InlineData("ok\U0001F44D\U0001F3FD", "ok")] // thumbs up with a skin tone
    [InlineData("tr\U0001F1F9\U0001F1F7", "tr")] // a flag: two regional indicators
    [InlineData("", "")]
    public void Backspace_removes_one_whole_letter_before_the_caret(string text, string expected)
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        // Setting Text leaves the caret at the end, so Backspace works on the last letter. In the
        // thumbs-up case that letter is two code points, or four UTF-16 units, and goes in one
        // press; on empty text nothing happens.
        f.Text = text;
        f.Focus();
        host.PressKey(Key.Backspace);
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected.Length, f.CaretPosition);
    }

    [Fact]
    public void The_caret_moves_over_whole_letters_and_typing_goes_in_at_the_caret()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        // The text is a, one letter of four units, then b. The caret starts at 6, and two Left
        // presses take it to 5 and then to 1, not into the middle of the emoji.
        f.Text = "a\U0001F44D\U0001F3FDb";
        f.Focus();
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Assert.Equal(1, f.CaretPosition);
        host.Type("ğ");
        // The literal holds a g with a caron, which Replace turns into the g with a breve that was
        // typed.
        Assert.Equal("aǧ\U0001F44D\U0001F3FDb".Replace("ǧ", "ğ"), f.Text);
        host.PressKey(Key.Delete);
        Assert.Equal("ağb", f.Text);
        host.PressKey(Key.Home);
        host.Type(">");
        host.PressKey(Key.End);
        host.Type("<");
        Assert.Equal(">ağb<", f.Text);
    }

    [Theory]
    [InlineData("parola", "••••••")]
    [InlineData("şİ\U0001F44D\U0001F3FDe\u0301", "••••")]
    [InlineData("", "")]
    public void A_password_field_shows_one_mask_per_letter(string text, string shown)
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "Pw", 100);
        f.ContentType = ContentType.Password;
        f.Text = text;
        f.Focus();
        Assert.Equal(shown, f.DisplayText);
        // The displayed caret counts masks, not units: the second case has 8 units but 4 letters,
        // so it stands at 4.
        Assert.Equal(shown.Length, f.DisplayCaret);
        Assert.Equal(text, f.Text);

        f.ContentType = ContentType.Standard;
        Assert.Equal(text, f.DisplayText);
    }

    [Fact]
    public void Tab_moves_by_tab_index_then_tree_order_skipping_what_cannot_take_focus_and_wraps()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var a = Field(w, "A", 100, tabIndex: 2);
        var b = Field(w, "B", 160, tabIndex: 1);
        var c = Field(w, "C", 220, tabIndex: 1);
        // Locked and Hidden have the lowest tab index, so they would come first if they were
        // counted.
        var locked = Field(w, "Locked", 280, tabIndex: 0);
        locked.Interactable = false;
        var hidden = Field(w, "Hidden", 340, tabIndex: 0);
        hidden.GameObject.SetActive(false);

        b.Focus();
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(w.UI.Focused!.Name);
        }
        // The ring is B, C (both 1, in tree order), then A (2). Starting on B, four presses give
        // C, A, B by wrapping, and C again; Shift+Tab then goes back from C to B.
        Assert.Equal(new[] { "C", "A", "B", "C" }, seen);

        w.Input.KeyDown(Key.LeftShift);
        host.PressKey(Key.Tab);
        w.Input.KeyUp(Key.LeftShift);
        Assert.Same(b, w.UI.Focused);
        host.Type("x");
        Assert.Equal("x", b.Text);
        Assert.Equal("", a.Text + c.Text);
    }

    [Theory]
    [InlineData("XY", "aXYb")]
    [InlineData("one\ntwo", "aoneb")]
    [InlineData("one\r\ntwo", "aoneb")]
    [InlineData("one\rtwo", "aoneb")]
    [InlineData("\nrest", "ab")]
    [InlineData("tab\there", "atabhereb")]
    [InlineData(null, "ab")]
    public void Ctrl_V_pastes_the_first_line_of_the_clipboard_at_the_caret(string? clipboard, string expected)
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        f.Text = "ab";
        f.Focus();
        host.PressKey(Key.Left);
        host.Platform.Clipboard = clipboard;

        w.Input.KeyDown(Key.LeftControl);
        host.PressKey(Key.V);
        w.Input.KeyUp(Key.LeftControl);

        Assert.Equal(expected, f.Text);
        // The caret ends behind the pasted text and before b, hence one less than the length. A
        // null clipboard, or one that starts with a line break, inserts nothing and leaves the
        // caret at 1; a tab inside the line is dropped.
        Assert.Equal(expected.Length - 1, f.CaretPosition);
    }

    [Theory]
    [InlineData("yeni", null, "yeni")]             // typing replaces the selection
    [InlineData(null, "yapıştır", "yapıştır")]     // so does a paste
    [InlineData(null, null, "")]                  // Backspace clears it
    public void Ctrl_A_selects_the_whole_text_and_the_next_edit_replaces_it(string? typed, string? pasted, string expected)
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        f.Focus();
        host.Type("eski metin");
        host.PressKey(Key.Left);
        w.Input.KeyDown(Key.LeftControl);
        host.PressKey(Key.A);
        w.Input.KeyUp(Key.LeftControl);
        Assert.True(f.AllSelected);
        Assert.Equal("eski metin", f.Text);

        if (typed is not null) host.Type(typed);
        else if (pasted is not null)
        {
            host.Platform.Clipboard = pasted;
            w.Input.KeyDown(Key.LeftControl);
            host.PressKey(Key.V);
            w.Input.KeyUp(Key.LeftControl);
        }
        else host.PressKey(Key.Backspace);
        Assert.Equal(expected, f.Text);
        Assert.False(f.AllSelected);
        Assert.Equal(expected.Length, f.CaretPosition);
    }

    [Fact]
    public void A_caret_move_ends_the_selection_and_keeps_the_text()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        f.Focus();
        host.Type("metin");
        w.Input.KeyDown(Key.LeftControl);
        host.PressKey(Key.A);
        w.Input.KeyUp(Key.LeftControl);
        // Left with everything selected goes to the start of the text, not one letter back from
        // the end, which would give metiXn.
        host.PressKey(Key.Left);
        Assert.False(f.AllSelected);
        host.Type("X");
        Assert.Equal("Xmetin", f.Text);
    }

    [Fact]
    public void Enter_hands_the_text_to_every_submit_listener()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        var got = new List<string>();
        f.AddSubmitListener(t => got.Add("1:" + t));
        f.AddSubmitListener(t => got.Add("2:" + t));

        host.PressKey(Key.Enter); // not focused
        f.Focus();
        host.Type("merhaba");
        host.PressKey(Key.Enter);

        Assert.Equal(new[] { "1:merhaba", "2:merhaba" }, got);
    }

    [Fact]
    public void The_character_limit_counts_letters_and_holds_for_typing_pasting_and_setting()
    {
        var (host, w) = NewHost();
        using var _ = host;
        var f = Field(w, "F", 100);
        f.CharacterLimit = 5;
        f.Focus();
        host.Type("abcdefgh");
        Assert.Equal("abcde", f.Text);
        Assert.True(f.TextCut, "the field tells that letters were lost");
        // TextCut speaks of the latest edit, not of the field's past: Backspace to abcd clears it,
        // y fits as the fifth letter, and z is refused and sets it again.
        host.PressKey(Key.Backspace);
        Assert.False(f.TextCut);
        host.Type("y");
        Assert.False(f.TextCut, "the last letter that fits is no loss");
        host.Type("z");
        Assert.True(f.TextCut);
        host.Platform.Clipboard = "more";
        w.Input.KeyDown(Key.LeftControl);
        host.PressKey(Key.V);
        w.Input.KeyUp(Key.LeftControl);
        Assert.Equal("abcdy", f.Text);

        f.Text = "\U0001F44D\U0001F3FDşşşşşş";
        Assert.Equal("\U0001F44D\U0001F3FDşşşş", f.Text);
        Assert.True(f.TextCut);
        f.Text = "";
        host.Type("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301");
        // Six accented letters were typed as 12 units; counting text elements gives 5, where
        // Length would give 10.
        Assert.Equal(5, new System.Globalization.StringInfo(f.Text).LengthInTextElements);
    }

    [Theory]
    [InlineData(0f, 0f, -5.888889f, -7f)]
    [InlineData(1f, 1f, 11.888889f, 3f)]
    [InlineData(0.5f, 0.5f, 3f, -2f)]
    [InlineData(0.25f, 0.75f, -1.4444445f, 0.5f)]
    public void The_camera_maps_viewport_to_world_and_back_through_the_canvas(float vx, float vy, float wx, float wy)
    {
        var (host, w) = NewHost();
        using var _ = host;
        var camGo = w.CreateObject("Camera");
        camGo.Position = new Vector2(3, -2);
        var cam = camGo.AddComponent(new Camera { OrthographicSize = 5 }); // 1280x720: half width 8.888…

        // The orthographic size is half the height, so x = 3 + (2vx - 1) * 8.889 and y = -2 + (2vy
        // - 1) * 5. For (0.25, 0.75) that is 3 - 4.444 = -1.444 and -2 + 2.5 = 0.5; on the canvas
        // the same point is (320, 180).
        var world = cam.ViewportToWorldPoint(new Vector2(vx, vy));
        Assert.Equal(wx, world.X, 0.0001f);
        Assert.Equal(wy, world.Y, 0.0001f);

        var viewport = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, viewport.X, 0.0001f);
        Assert.Equal(vy, viewport.Y, 0.0001f);

        var canvas = cam.WorldToCanvas(world);
        Assert.Equal(vx * 1280, canvas.X, 0.01f);
        Assert.Equal((1 - vy) * 720, canvas.Y, 0.01f); // canvas y points down
        var back = cam.CanvasToWorld(canvas);
        Assert.Equal(world.X, back.X, 0.0001f);
        Assert.Equal(world.Y, back.Y, 0.0001f);
        Assert.Same(cam, w.MainCamera);
    }
}
