using System.Numerics;
using Halvora.Engine.Cameras;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Keeps the action camera on the side of the road away from the character of the next deed (or the tree
/// he plants), so it stands beyond the mortal in the shot instead of in front of the lens. It only moves the
/// camera while it is off; a deed without a character keeps the level's side.
/// </summary>
public sealed class ActionCameraSide : Component
{
    private readonly List<(float DeedAt, float CharacterOffset)> _deeds = [];

    public VirtualCamera? Camera { get; set; }

    public SplineFollower? Mortal { get; set; }

    /// <summary>The level's offset of the camera from the mortal (right, up, back as a local vector).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Notes a deed along the path and the offset of what it shows beside the mortal, its character or the tree he plants (0: none).</summary>
    public void AddDeed(float deedAt, float characterOffset) => _deeds.Add((deedAt, characterOffset));

    protected override void OnUpdate()
    {
        if (Camera is not { } camera || Mortal is not { } mortal || camera.IsActiveAndEnabled)
        {
            return;
        }

        float side = Offset.X;
        for (int i = 0; i < _deeds.Count; i++)
        {
            if (_deeds[i].DeedAt + 1f > mortal.Distance)
            {
                float character = _deeds[i].CharacterOffset;
                if (character != 0f && MathF.Sign(character) == MathF.Sign(side))
                {
                    side = -side;
                }

                break;
            }
        }

        camera.FollowOffset = Offset with { X = side };
    }
}
