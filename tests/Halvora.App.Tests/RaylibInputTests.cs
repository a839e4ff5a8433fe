/*
 * Checks the translation from raylib's key codes to the engine's, one key per case, by calling
 * RaylibInput.ToKeyCode directly.
 */
using Halvora.Engine.Input;
using Raylib_cs;

namespace Halvora.App.Tests;

public class RaylibInputTests
{
    /// <summary>
    /// Digits, keypad and grave carry different names on the two sides, and Menu must come out as
    /// KeyCode.None rather than throw.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.K, KeyCode.K)]
    [InlineData(KeyboardKey.L, KeyCode.L)]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp5, KeyCode.Keypad5)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.Menu, KeyCode.None)]
    public void ToKeyCode_MapsTheWindowsKeysToTheEngines(KeyboardKey key, KeyCode expected) =>
        Assert.Equal(expected, RaylibInput.ToKeyCode(key));
}
