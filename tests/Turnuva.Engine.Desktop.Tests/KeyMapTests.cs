/*
 * Checks the table that turns window keys into engine keys: that it reaches the whole engine enum,
 * that chosen keys map as expected, and that held keys collapse duplicates.
 */
using Microsoft.Xna.Framework.Input;

namespace Turnuva.Engine.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_can_be_typed_on_the_window()
    {
        var reachable = KeyMap.Pairs.Values.ToHashSet();
        // None is left out because it is the answer for window keys without a mapping, such as F1.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();

        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Tab, Key.Tab)]
    [InlineData(Keys.Delete, Key.Delete)]
    [InlineData(Keys.LeftControl, Key.LeftControl)]
    [InlineData(Keys.RightShift, Key.RightShift)]
    [InlineData(Keys.F11, Key.F11)]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.V, Key.V)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.D9, Key.D9)]
    [InlineData(Keys.NumPad7, Key.D7)]
    [InlineData(Keys.F1, Key.None)]
    [InlineData(Keys.OemComma, Key.None)]
    public void Window_keys_map_to_engine_keys(Keys window, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(window));

    [Fact]
    public void Two_window_keys_for_one_engine_key_hold_it_once()
    {
        // D7 and NumPad7 both become D7, and F1 maps to None and is dropped, so four keys give
        // two.
        var held = KeyMap.Held(new[] { Keys.D7, Keys.NumPad7, Keys.LeftShift, Keys.F1 });

        Assert.Equal(new HashSet<Key> { Key.D7, Key.LeftShift }, held);
    }
}
