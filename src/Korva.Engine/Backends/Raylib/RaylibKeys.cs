/*
 * Translates raylib key codes to engine keys through a table built once, when the class is first
 * used. RaylibBackend.PollInput sends queued presses and releases through Map, and walks Repeating
 * to ask raylib which keys are auto-repeating. A code missing from the table becomes Key.None,
 * which PollInput drops.
 */
using Korva.Engine.Input;
using Raylib_cs;

namespace Korva.Engine.Backends.Raylib;

/// <summary>The window's key codes mapped onto the engine's keys.</summary>
internal static class RaylibKeys
{
    public static readonly (KeyboardKey Native, Key Key)[] All = Build();

    // Keys whose auto-repeat matters while editing text.
    public static readonly (KeyboardKey Native, Key Key)[] Repeating =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.V, Key.V),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below All, which would otherwise
    /// still be null. ToDictionary throws on a duplicate, so a native key may be listed only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByNative = All.ToDictionary(p => p.Native, p => p.Key);

    public static Key Map(KeyboardKey native) => ByNative.GetValueOrDefault(native, Key.None);

    private static (KeyboardKey, Key)[] Build()
    {
        var keys = new List<(KeyboardKey, Key)>();
        // The loops pair keys by offset, so both enums must number each run consecutively: at i =
        // 3, KeyboardKey.A + 3 and Key.A + 3 must be the same letter.
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        keys.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return [.. keys];
    }
}
