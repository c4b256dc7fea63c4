/*
 * Builds, once when the class is first used, a fixed table pairing raylib key codes with engine
 * key codes, from three computed runs (letters, digits, function keys) followed by pairs written
 * out by hand.
 */
using Zelvo.Engine.Input;
using RaylibKey = Raylib_cs.KeyboardKey;

namespace Zelvo.Engine.Raylib;

/// <summary>The raylib keys the engine reports, with their engine key codes.</summary>
internal static class RaylibKeys
{
    /// <summary>Every mapped pair, in engine key order.</summary>
    public static readonly (RaylibKey Raylib, KeyCode Engine)[] All = Build();

    private static (RaylibKey, KeyCode)[] Build()
    {
        var keys = new List<(RaylibKey, KeyCode)>();
        // Adding i to both enums works only while each numbers its letters consecutively: i = 2
        // must give C on both sides, or keys would be paired wrongly without any error.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((RaylibKey.A + i, KeyCode.A + i));
        }

        // The digits of the main row, starting at zero: i = 7 pairs Seven with Alpha7.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((RaylibKey.Zero + i, KeyCode.Alpha0 + i));
        }

        // Starts at F1, so i = 11 gives F12, the last one mapped.
        for (var i = 0; i < 12; i++)
        {
            keys.Add((RaylibKey.F1 + i, KeyCode.F1 + i));
        }

        // These keys form no run shared by both enums, and some names differ (Enter is Return,
        // Grave is BackQuote), so each pair is spelled out.
        keys.AddRange(
        [
            (RaylibKey.Escape, KeyCode.Escape), (RaylibKey.Space, KeyCode.Space), (RaylibKey.Enter, KeyCode.Return),
            (RaylibKey.Backspace, KeyCode.Backspace), (RaylibKey.Tab, KeyCode.Tab), (RaylibKey.Grave, KeyCode.BackQuote),
            (RaylibKey.Minus, KeyCode.Minus), (RaylibKey.Equal, KeyCode.Equals), (RaylibKey.Delete, KeyCode.Delete),
            (RaylibKey.Left, KeyCode.LeftArrow), (RaylibKey.Right, KeyCode.RightArrow),
            (RaylibKey.Up, KeyCode.UpArrow), (RaylibKey.Down, KeyCode.DownArrow),
            (RaylibKey.LeftShift, KeyCode.LeftShift), (RaylibKey.RightShift, KeyCode.RightShift),
            (RaylibKey.LeftControl, KeyCode.LeftControl), (RaylibKey.RightControl, KeyCode.RightControl),
            (RaylibKey.LeftAlt, KeyCode.LeftAlt), (RaylibKey.RightAlt, KeyCode.RightAlt),
            (RaylibKey.Home, KeyCode.Home), (RaylibKey.End, KeyCode.End),
            (RaylibKey.KpAdd, KeyCode.KeypadPlus), (RaylibKey.KpSubtract, KeyCode.KeypadMinus),
        ]);
        return [.. keys];
    }
}
