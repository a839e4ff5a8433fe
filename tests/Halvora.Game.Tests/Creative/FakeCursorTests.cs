/*
 * Tests an on-screen pointer made of images that takes the place of the system one.
 * `FakeCursor.Create` builds it on a fresh host, and the constructor's first frame leaves it shown
 * with image 0. Tests feed keys or mouse positions to the host, step a frame, and compare the
 * current index, the images' active flags and the system pointer's visibility. The two pointers
 * exclude each other: while one shows, the other is hidden.
 */
using System.Numerics;
using Halvora.Engine.Input;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level.Creative;

namespace Halvora.Game.Tests.Creative;

/// <summary>
/// The fake pointer over a 540×960 window with its three images (the game's atlas is not there headless,
/// so they draw as plain shapes): keys go through the host's keyboard, the mouse through its pointer.
/// </summary>
public sealed class FakeCursorTests
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new();
    private readonly FakeCursor _cursor;

    public FakeCursorTests()
    {
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        // The capture lasts until the constructor returns, so it takes in what is logged during
        // creation and the first frame, and nothing from the tests themselves.
        using var log = Engine.Platform.PlatformLog.Capture();
        _cursor = FakeCursor.Create(_host);
        _host.Step(Frame);
    }

    [Fact]
    public void Enabled_HidesTheSystemPointer_AndShowsOnlyTheCurrentImage()
    {
        Assert.False(_host.Cursor.Visible);
        Assert.True(_cursor.IsFakePointerShown);
        Assert.Equal([true, false, false], Shown());
    }

    /// <summary>
    /// K steps back and L forward, over three images: K from 0 wraps to 2, and L from 2 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.K, 0, 2)]
    [InlineData(KeyCode.K, 2, 1)]
    [InlineData(KeyCode.L, 0, 1)]
    [InlineData(KeyCode.L, 2, 0)]
    public void KAndL_StepThroughTheImages_Wrapping(KeyCode key, int from, int expected)
    {
        _cursor.CurrentCursor = from;
        Press(key);

        Assert.Equal(expected, _cursor.CurrentCursor);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), Shown());
    }

    /// <summary>
    /// Starting from 0, K alone gives 2, L alone would give 1, and applying both would return to 0,
    /// so 2 can only mean that K won.
    /// </summary>
    [Fact]
    public void KAndLTogether_OnlyKCounts()
    {
        _host.Keyboard.ReportPress(KeyCode.K);
        _host.Keyboard.ReportPress(KeyCode.L);
        _host.Step(Frame);

        Assert.Equal(2, _cursor.CurrentCursor);
    }

    [Fact]
    public void Space_SwapsToTheSystemPointer_AndTwiceBackToTheSameImage()
    {
        // Moves to image 1 first. Coming back to the default image 0 would not show whether the
        // choice was remembered.
        Press(KeyCode.L);
        Press(KeyCode.Space);

        Assert.True(_host.Cursor.Visible);
        Assert.False(_cursor.IsFakePointerShown);
        Assert.Equal([false, false, false], Shown());

        Press(KeyCode.Space);

        Assert.False(_host.Cursor.Visible);
        Assert.True(_cursor.IsFakePointerShown);
        Assert.Equal([false, true, false], Shown());
    }

    [Fact]
    public void TheImage_FollowsTheMouse_WithItsFingertipOnThePointer()
    {
        _host.Pointer.SetPointer(new Vector2(120f, 300f), false);
        _host.Step(Frame);
        // A second position is needed to show that the image follows the mouse and was not just
        // placed once.
        _host.Pointer.SetPointer(new Vector2(400f, 700f), false);
        _host.Step(Frame);

        // The image's pivot is its fingertip, so the pivot must land on the mouse position. Y
        // grows upward here, which is why a hand hanging below has its centre under 700.
        Vector2 tip = UiLayout.GetPivotScreenPosition(_cursor.Cursors[0]);
        Assert.Equal(400f, tip.X, 0.01f);
        Assert.Equal(700f, tip.Y, 0.01f);
        UiRect rect = UiLayout.GetScreenRect(_cursor.Cursors[0]);
        Assert.True(rect.Height > 50f && rect.Center.Y < 700f, "the hand hangs below its fingertip");
    }

    [Fact]
    public void TheImages_DoNotCatchThePointer()
    {
        _host.Pointer.SetPointer(new Vector2(270f, 480f), false);
        _host.Step(Frame);

        // Probes 10 units under the pointer, where the hand hangs, so a hit would mean that the
        // image blocks whatever lies beneath it.
        Assert.False(UiSystem.Of(_host).Raycast(new Vector2(270f, 470f)).IsValid);
    }

    /// <summary>
    /// No frame is stepped after disabling, so the system pointer must come back within the
    /// property change itself.
    /// </summary>
    [Fact]
    public void Disabled_GivesTheSystemPointerBack()
    {
        _cursor.Enabled = false;

        Assert.True(_host.Cursor.Visible);
    }

    private void Press(KeyCode key)
    {
        _host.Keyboard.ReportPress(key);
        _host.Step(Frame);
    }

    private bool[] Shown() => _cursor.Cursors.Select(c => c.ActiveSelf).ToArray();
}
