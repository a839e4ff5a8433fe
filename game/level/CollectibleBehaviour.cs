using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Game.Level;

/// <summary>
/// A spinning pick-up on the guardians' way: the pair flying into it adds its value to the mortal's meter
/// and pays its coins at once, then it pops (grows a little, shrinks away) and is removed. It pays once,
/// and only the guardians collect it.
/// </summary>
public class CollectibleBehaviour : Component
{
    /// <summary>Degrees per second of its spin about its own up axis.</summary>
    public const float SpinSpeed = 150f;

    private bool _collected;

    public float AmelValue { get; set; }

    public int Coin { get; set; }

    public bool Collected => _collected;

    public void HandleCollect()
    {
        if (_collected)
        {
            return;
        }

        HalvoraLevelBehaviour? level = HalvoraLevelBehaviour.Of(this);
        level?.Mortal?.AddAmelProgress(AmelValue);
        level?.UpgradeMoney(Coin);
        _collected = true;
        SceneObject body = SceneObject;
        Vector3 scale = Transform.LocalScale;
        Host.Tweens.Sequence()
            .Append(Transform.TweenScale(scale * 1.2f, 0.2f))
            .Append(Transform.TweenScale(Vector3.Zero, 0.2f))
            .AppendCallback(() =>
            {
                if (SceneObject.IsAlive(body))
                {
                    body.Destroy();
                }
            });
    }

    protected override void OnUpdate()
    {
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinSpeed * Host.Time.DeltaTime * (MathF.PI / 180f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(LevelTags.DevilAndAngel))
        {
            HandleCollect();
        }
    }
}
