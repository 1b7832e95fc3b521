using Microsoft.Xna.Framework.Input;

namespace Turnuva.Engine.Desktop;

/// <summary>The window's keys as the engine's <see cref="Key"/> values.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<Keys, Key> ToEngineMap = Build();

    /// <summary>Every window key that means something to the engine, with its engine key.</summary>
    public static IReadOnlyDictionary<Keys, Key> Pairs => ToEngineMap;

    public static Key ToEngine(Keys key) => ToEngineMap.GetValueOrDefault(key, Key.None);

    /// <summary>The engine keys held in a keyboard sample; several window keys may give one engine key.</summary>
    public static HashSet<Key> Held(ReadOnlySpan<Keys> pressed)
    {
        var set = new HashSet<Key>();
        foreach (var k in pressed)
        {
            var e = ToEngine(k);
            if (e != Key.None) set.Add(e);
        }
        return set;
    }

    private static Dictionary<Keys, Key> Build()
    {
        var map = new Dictionary<Keys, Key>
        {
            [Keys.Space] = Key.Space,
            [Keys.Enter] = Key.Enter,
            [Keys.Tab] = Key.Tab,
            [Keys.Back] = Key.Backspace,
            [Keys.Delete] = Key.Delete,
            [Keys.Escape] = Key.Escape,
            [Keys.Left] = Key.Left,
            [Keys.Right] = Key.Right,
            [Keys.Up] = Key.Up,
            [Keys.Down] = Key.Down,
            [Keys.Home] = Key.Home,
            [Keys.End] = Key.End,
            [Keys.LeftShift] = Key.LeftShift,
            [Keys.RightShift] = Key.RightShift,
            [Keys.LeftControl] = Key.LeftControl,
            [Keys.RightControl] = Key.RightControl,
            [Keys.F11] = Key.F11,
        };
        for (var i = 0; i < 26; i++) map[Keys.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++)
        {
            map[Keys.D0 + i] = Key.D0 + i;
            // The number pad types the same digits.
            map[Keys.NumPad0 + i] = Key.D0 + i;
        }
        return map;
    }
}
