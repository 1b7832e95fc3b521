/*
 * Feeds window text events, each a character with its key, into a TextInputQueue and checks what
 * Flush hands to an InputState. Printable characters must arrive in TypedText, and backspace and
 * delete in EditKeys, but only for events beyond the press the keyboard sample already reports.
 * Flush can also stop after a number of characters and leave the rest queued for the next frame.
 */
using Microsoft.Xna.Framework.Input;

namespace Turnuva.Engine.Desktop.Tests;

public class TextInputQueueTests
{
    /// <summary>
    /// In the press-and-repeat row the two backspace events meet one sampled press, which accounts
    /// for one of them and leaves a single edit key; with no press sampled, both count as repeats.
    /// </summary>
    public static TheoryData<string, (char, Keys)[], Key[], string, Key[]> Cases => new()
    {
        // name, events from the window, keys pressed in this frame's sample → typed text, edit keys added
        { "Turkish letters type as they come", new[] { ('ç', Keys.None), ('ğ', Keys.None), ('ı', Keys.None), ('İ', Keys.None), ('ş', Keys.None) }, Array.Empty<Key>(), "çğıİş", Array.Empty<Key>() },
        { "enter and tab come from the keyboard only", new[] { ('a', Keys.A), ('\r', Keys.Enter), ('\t', Keys.Tab) }, new[] { Key.Enter, Key.Tab }, "a", Array.Empty<Key>() },
        { "a fresh backspace press is not repeated", new[] { ('\b', Keys.Back) }, new[] { Key.Backspace }, "", Array.Empty<Key>() },
        { "backspace held down repeats", new[] { ('\b', Keys.Back), ('\b', Keys.Back) }, Array.Empty<Key>(), "", new[] { Key.Backspace, Key.Backspace } },
        { "press and repeat in one frame", new[] { ('\b', Keys.Back), ('\b', Keys.Back) }, new[] { Key.Backspace }, "", new[] { Key.Backspace } },
        { "delete held down repeats", new[] { ('\x7f', Keys.Delete) }, Array.Empty<Key>(), "", new[] { Key.Delete } },
        { "text around a repeat", new[] { ('x', Keys.X), ('\b', Keys.Back), ('ü', Keys.None) }, Array.Empty<Key>(), "xü", new[] { Key.Backspace } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_text_events_become_typed_text_and_repeats(string name, (char, Keys)[] events, Key[] pressed, string typed, Key[] editKeys)
    {
        var queue = new TextInputQueue();
        var input = new InputState();
        foreach (var (c, k) in events) queue.Add(c, k);

        queue.Flush(input, pressed.ToHashSet());

        // Compared with True rather than Equal so that a failure shows the case's name.
        Assert.True(typed == input.TypedText, name);
        Assert.Equal(editKeys, input.EditKeys);
    }

    [Fact]
    public void Text_typed_after_a_click_waits_for_the_next_frame()
    {
        // "wid", a held backspace's repeat, "e", then a click on another field, then "@x": the
        // frame of the click takes what came before it, the next frame the rest.
        var queue = new TextInputQueue();
        foreach (var c in "wid") queue.Add(c, Keys.None);
        queue.Add('\b', Keys.Back);
        foreach (var c in "e@x") queue.Add(c, Keys.None);
        var before = new InputState();

        // Only typed characters use up the limit: w, i, d and e make four, and the backspace
        // between them is taken along without counting.
        queue.Flush(before, new HashSet<Key>(), characters: 4);
        var after = new InputState();
        queue.Flush(after, new HashSet<Key>());

        Assert.Equal("wide", before.TypedText);
        Assert.Equal(new[] { Key.Backspace }, before.EditKeys);
        Assert.Equal("@x", after.TypedText);
        Assert.Empty(after.EditKeys);
    }

    [Fact]
    public void A_flush_empties_the_queue()
    {
        var queue = new TextInputQueue();
        queue.Add('a', Keys.A);
        queue.Flush(new InputState(), new HashSet<Key>());
        var next = new InputState();

        queue.Flush(next, new HashSet<Key>());

        Assert.Equal("", next.TypedText);
    }
}
