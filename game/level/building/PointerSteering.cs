using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Steers a built level's guardian pair the way a player's finger does: it presses on the screen and
/// drags sideways through the host's pointer (so the event system and the input controller see a real
/// drag), a limited number of pixels a frame, until the pair flies at the wanted offset; near the screen's
/// edge it lifts the finger and presses again in the middle. Call <see cref="Steer"/> once before each frame.
/// </summary>
public sealed class PointerSteering(Host host, LevelLayout layout)
{
    private const float EdgeMargin = 0.08f;
    private const float PressHeight = 0.72f;

    private Vector2 _at;
    private bool _down;

    /// <summary>Pixels the pointer moves at most in one frame.</summary>
    public float MaxPixelsPerFrame { get; set; } = 24f;

    /// <summary>Metres within which the pair counts as on target and the finger rests.</summary>
    public float Tolerance { get; set; } = 0.05f;

    public bool IsPressed => _down;

    /// <summary>The right offset (metres) through the middle of the door on <paramref name="side"/>, kept within the steering range.</summary>
    public float DoorOffset(PathSide side)
    {
        float middle = Level.Path.Width / 4f;
        float wanted = side == PathSide.Left ? -middle : middle;

        // The follower's radius runs leftwards, so its range [min, max] is [−max, −min] to the right.
        return Math.Clamp(wanted, -Level.Steering.Max * 0.95f, -Level.Steering.Min * 0.95f);
    }

    /// <summary>
    /// The offset to aim at now: the middle of the door that <paramref name="choose"/> picks (by pair index)
    /// in the next pair the guardians have not yet flown through; the path's centre after the last. Keep the
    /// delegate in a field when steering every frame, so the frames allocate nothing.
    /// </summary>
    public float TargetOffset(Func<int, PathSide> choose)
    {
        ArgumentNullException.ThrowIfNull(choose);
        float along = layout.GuardianAlong;
        for (int i = 0; i < layout.Doors.Count; i++)
        {
            if (along < layout.Doors[i].Definition.At + 0.5f)
            {
                return DoorOffset(choose(i));
            }
        }

        return 0f;
    }

    /// <summary>
    /// Sets the pointer for the coming frame so that the pair moves toward <paramref name="rightOffset"/> metres
    /// right of the path. Once steering has ended (at the finish) the finger is lifted and stays up.
    /// </summary>
    public void Steer(float rightOffset)
    {
        if (!layout.Guardians.IsSteering)
        {
            if (_down)
            {
                Release();
            }

            return;
        }

        float width = Math.Max(1, host.Screen.Width);
        if (!_down)
        {
            _at = new Vector2(width / 2f, host.Screen.Height * PressHeight);
            Set(true);
            return;
        }

        // A drag step of dx screen widths moves the pair dx × range × sensitivity to the right.
        float error = rightOffset - layout.GuardianRightOffset;
        float perScreen = Math.Max(1e-3f, Level.Steering.Max * Level.Steering.Sensitivity);
        float dx = error / perScreen * width;
        if (!layout.Guardians.PlayStarted)
        {
            // Play starts with the first drag, which must pass the input threshold first.
            dx = dx >= 0f ? Math.Max(dx, 6f) : Math.Min(dx, -6f);
        }
        else if (MathF.Abs(error) < Tolerance)
        {
            Set(true);
            return;
        }

        float x = _at.X + Math.Clamp(dx, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        if (x < width * EdgeMargin || x > width * (1f - EdgeMargin))
        {
            Release();
            return;
        }

        _at.X = x;
        Set(true);
    }

    /// <summary>Lifts the finger (for the coming frame).</summary>
    public void Release()
    {
        Set(false);
    }

    private LevelDefinition Level => layout.Definition;

    private void Set(bool down)
    {
        _down = down;
        host.Pointer.SetPointer(_at, down);
    }
}
