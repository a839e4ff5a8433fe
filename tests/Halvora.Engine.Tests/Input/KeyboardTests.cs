/*
 * Checks that key changes reported between steps become per-frame state on Keyboard: a test
 * reports changes, calls Frame to step the Host, and then queries the keys.
 */
using Halvora.Engine.Input;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Input;

public class KeyboardTests
{
    private readonly Host _host = new();

    private Keyboard Keys => _host.Keyboard;

    private void Frame() => _host.Step(1f / 60f);

    [Fact]
    public void Press_IsDownForOneFrame_HeldWhileDown_UpOnTheFrameOfRelease()
    {
        Keys.SetKey(KeyCode.K, true);
        Frame();
        Assert.True(Keys.GetKeyDown(KeyCode.K));
        Assert.True(Keys.GetKey(KeyCode.K));
        Assert.True(Keys.AnyKeyDown);
        Assert.False(Keys.GetKeyDown(KeyCode.L));

        // Reporting a key that is already held, as key repeat does, must not count as a second
        // press.
        Keys.SetKey(KeyCode.K, true);
        Frame();
        Assert.False(Keys.GetKeyDown(KeyCode.K));
        Assert.True(Keys.GetKey(KeyCode.K));
        Assert.False(Keys.AnyKeyDown);

        Keys.SetKey(KeyCode.K, false);
        Frame();
        Assert.True(Keys.GetKeyUp(KeyCode.K));
        Assert.False(Keys.GetKey(KeyCode.K));

        Frame();
        Assert.False(Keys.GetKeyUp(KeyCode.K));
    }

    [Fact]
    public void TapBetweenTwoFrames_StillCountsAsAPressOnTheNextFrame()
    {
        // ReportPress registers a press without a matching release, while the SetKey pair goes
        // down and up before the step. Both must survive as a press, and F1 shows down and up in
        // the same frame.
        Keys.ReportPress(KeyCode.Space);
        Keys.SetKey(KeyCode.F1, true);
        Keys.SetKey(KeyCode.F1, false);
        Frame();

        Assert.True(Keys.GetKeyDown(KeyCode.Space));
        Assert.True(Keys.GetKeyDown(KeyCode.F1));
        Assert.True(Keys.GetKeyUp(KeyCode.F1));
        Frame();
        Assert.False(Keys.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void UnknownKeys_AreIgnoredRatherThanThrown()
    {
        // 9999 is cast past the enum's named values, so it must be dropped and not used as an
        // index or raise AnyKeyDown.
        Keys.SetKey((KeyCode)9999, true);
        Keys.ReportPress(KeyCode.None);
        Frame();

        Assert.False(Keys.GetKeyDown((KeyCode)9999));
        Assert.False(Keys.AnyKeyDown);
    }
}
