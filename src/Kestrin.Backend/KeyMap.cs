/*
 * Pairs the window library's key and mouse button codes with the game's keys. Build fills one
 * dictionary when the class is initialised; FromDevice looks up single codes in it, and Keyboard
 * is the same pairs flattened to an array. DesktopInput translates the queue of pressed keys
 * through FromDevice, and takes from Keyboard both its list of keys to poll and its reverse
 * lookup.
 */
using Raylib_cs;
using Kestrin.Platform;

namespace Kestrin.Backend;

/// <summary>The window library's keys and mouse buttons as the game's <see cref="Key"/>s.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above Keyboard: static initialisers run in textual order, and Keyboard enumerates
    /// this dictionary.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ToGame = Build();

    /// <summary>Every keyboard key the game knows, with the window library's code for it.</summary>
    public static readonly (KeyboardKey Device, Key Game)[] Keyboard = ToGame.Select(kv => (kv.Key, kv.Value)).ToArray();

    /// <summary>
    /// DesktopInput tracks these in the same set of held keys as the keyboard, so none may share a
    /// game key with a keyboard entry.
    /// </summary>
    public static readonly (MouseButton Device, Key Game)[] Mouse =
    {
        (MouseButton.Left, Key.MouseLeft),
        (MouseButton.Right, Key.MouseRight),
        (MouseButton.Middle, Key.MouseMiddle),
    };

    /// <summary>
    /// A code without an entry gives Key.None, which InputFeed.Keys skips.
    /// </summary>
    public static Key FromDevice(KeyboardKey key) => ToGame.TryGetValue(key, out var k) ? k : Key.None;

    private static Dictionary<KeyboardKey, Key> Build()
    {
        // Each game key may appear only once: DesktopInput inverts the pairs with ToDictionary,
        // which throws on a duplicate. A repeated device key would silently replace the earlier
        // entry.
        var map = new Dictionary<KeyboardKey, Key>();
        // Relies on both enums numbering the letters consecutively: i = 2 pairs A + 2 with A + 2.
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Alpha0 + i;
            map[KeyboardKey.Kp0 + i] = Key.Keypad0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Insert] = Key.Insert;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.End] = Key.End;
        map[KeyboardKey.PageUp] = Key.PageUp;
        map[KeyboardKey.PageDown] = Key.PageDown;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        map[KeyboardKey.Minus] = Key.Minus;
        map[KeyboardKey.Equal] = Key.Equals;
        map[KeyboardKey.Comma] = Key.Comma;
        map[KeyboardKey.Period] = Key.Period;
        map[KeyboardKey.Slash] = Key.Slash;
        map[KeyboardKey.Semicolon] = Key.Semicolon;
        map[KeyboardKey.Apostrophe] = Key.Apostrophe;
        map[KeyboardKey.LeftBracket] = Key.LeftBracket;
        map[KeyboardKey.RightBracket] = Key.RightBracket;
        map[KeyboardKey.Backslash] = Key.Backslash;
        map[KeyboardKey.Grave] = Key.Grave;
        map[KeyboardKey.KpAdd] = Key.KeypadPlus;
        map[KeyboardKey.KpSubtract] = Key.KeypadMinus;
        map[KeyboardKey.KpMultiply] = Key.KeypadMultiply;
        map[KeyboardKey.KpDivide] = Key.KeypadDivide;
        // Kept apart from Enter, since both mapping to one game key would break that inversion.
        map[KeyboardKey.KpEnter] = Key.KeypadEnter;
        map[KeyboardKey.KpDecimal] = Key.KeypadPeriod;
        return map;
    }
}
