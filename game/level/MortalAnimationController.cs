using System.Collections;
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Animation;
using Halvora.Engine.Particles;
using Halvora.Engine.Physics;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Level;

/// <summary>
/// What the mortal's model does: his walking style, idling, and one short sequence per deed — a spin while
/// a tree grows out of the ground, a rubbish bag thrown from his right hand, a step onto the road or the
/// sidewalk and back, a compliment or a curse with its speech bubble, a blown kiss that flies to Gigi, and
/// a slap with his left hand. The hands reach through the biped IK and the head turns to Gigi through the
/// look-at IK. Sequences are neither queued nor cancelled: a second deed starts its own tweens at once.
/// </summary>
public sealed class MortalAnimationController : Component
{
    public const int GestureLayer = 1;
    public const float SpinResumeSeconds = 0.65f;
    public const float SpeechSeconds = 1.35f;
    public const float GestureSeconds = 1f;
    public const float PassStepSeconds = 0.5f;
    public const float PlantDepth = 5f;

    /// <summary>Copies of each prop made when the level loads, so deeds in play copy nothing.</summary>
    public const int PreparedCopies = 2;

    public static readonly int IdleHash = Animator.StringToHash("Idle");
    public static readonly int SpinHash = Animator.StringToHash("Spin");

    private const string _walk = "Walk";
    private static readonly int[] WalkHashes = [0, Hash(1), Hash(2), Hash(3), Hash(4), Hash(5)];

    // Settings, set by the character factory and the level builder.
    internal MortalBehaviour? _mortalBehaviour;
    internal Animator? _animator;
    internal FullBodyBipedIK? _fbbIK;
    internal LookAtIK? _lookAtIK;
    internal Transform? _dumbMotionRightHandEffector;
    internal SceneObject? _dumb;
    internal float _dumbForce = 3f;
    internal float _dumbMotionDuration = 0.3f;
    internal float _dumbMotionResetDelay = 0.2f;
    internal float _dumbMotionResetDuration = 0.35f;
    internal float _dumbMotionTargetPositionWeight = 1f;
    internal float _dumbMotionTargetRotationWeight = 1f;
    internal Transform? _plantPoint;
    internal float _plantDuration = 0.6f;
    internal List<SceneObject> _plants = [];
    internal float _passTheRoadOffset = 1.6f;
    internal float _passTheRoadDuration = 0.8f;
    internal Transform? _slapLeftHandEffector;
    internal Transform? _slapLeftHandEffectorLastPoint;
    internal float _slapTargetPositionWeight = 1f;
    internal float _slapTargetRotationWeight = 1f;
    internal GigiBehaviour? _gigiForKiss;
    internal Transform? _kissLeftHandEffector;
    internal Transform? _kissLeftHandEffectorLastPoint;
    internal SceneObject? _kissEffect;
    internal float _kissTargetPositionWeight = 1f;
    internal float _kissTargetRotationWeight = 1f;
    internal ParticleEffect? _curseParticle;
    internal Transform? _textTemplate;
    internal string[] _curseSentences = [];
    internal string[] _complimentSentences = [];
    internal Transform? _spawnTransform;
    internal Transform? _targetTransform;

    // Routines only read a wait's length, so one of each serves every deed.
    private static readonly WaitForSeconds SlapStep = new(0.3f);
    private static readonly WaitForSeconds KissReach = new(0.4f);
    private static readonly WaitForSeconds KissBlown = new(0.3f);

    private readonly int _curseHash = Animator.StringToHash("Curse");
    private readonly int _complimentHash = Animator.StringToHash("Compliment");
    private int _currentWalkLevel;
    private int _plantCounter;
    private readonly Action _resumeWalk;
    private readonly Action _endGesture;
    private readonly Action _passBack;
    private readonly List<ParticleEffect> _effects = [];
    private SceneObject? _propHolder;
    private List<SceneObject>? _treePoolsFor;
    private readonly List<DeedPropPool> _treePools = [];
    private DeedPropPool? _bagPool;
    private DeedPropPool? _kissPool;
    private DeedPropPool? _speechPool;

    public MortalAnimationController()
    {
        _resumeWalk = () => PlayWalkAnim(_currentWalkLevel, true);
        _endGesture = () => _animator?.SetLayerWeight(GestureLayer, 0f);
        _passBack = () => Transform.TweenLocalPositionX(0f, PassStepSeconds).SetDelay(_passTheRoadDuration);
    }

    /// <summary>
    /// The mortal's animator. Triggers Walk1 … Walk5, "Idle", "Spin" on the base layer (states of the same
    /// names), "Compliment" and "Curse" on the upper-body layer 1 (<see cref="GestureLayer"/>).
    /// </summary>
    public Animator? Animator => _animator;

    public FullBodyBipedIK? BipedIK => _fbbIK;

    public LookAtIK? LookAtIK => _lookAtIK;

    /// <summary>The walking style last asked for (1 … 5; 0 before the first).</summary>
    public int CurrentWalkLevel => _currentWalkLevel;

    /// <summary>The tree template the next planting uses.</summary>
    public int PlantCounter => _plantCounter;

    /// <summary>The tree templates, used in turn.</summary>
    public IReadOnlyList<SceneObject> Plants => _plants;

    /// <summary>The Gigi he kisses or slaps: his head turns to her and his kiss flies to her.</summary>
    public GigiBehaviour? GigiForKiss
    {
        get => _gigiForKiss;
        set => _gigiForKiss = value;
    }

    /// <summary>The lines of his speeches, one picked at random (repeats allowed) for each.</summary>
    public void SetSentences(IReadOnlyList<string> compliments, IReadOnlyList<string> curses)
    {
        _complimentSentences = [.. compliments];
        _curseSentences = [.. curses];
        if (_textTemplate?.SceneObject.GetComponentInChildren<SpeechText>(includeInactive: true) is { } text)
        {
            text.Prepare(_complimentSentences);
            text.Prepare(_curseSentences);
        }
    }

    /// <summary>
    /// Makes the copies of the trees, the bag, the kiss and the speech bubble that the deeds hand out
    /// (<see cref="PreparedCopies"/> of each); the first frame does it when the level builder did not.
    /// </summary>
    public void PrepareProps()
    {
        if (_propHolder is not { IsDestroyed: false })
        {
            _propHolder = new SceneObject(Host, "Deed Props", SceneObject.Parent ?? SceneObject);
            _propHolder.SetActive(false);
            _treePoolsFor = null;
            _bagPool = _kissPool = _speechPool = null;
        }

        if (!ReferenceEquals(_treePoolsFor, _plants) || _treePools.Count != _plants.Count)
        {
            _treePools.Clear();
            foreach (SceneObject template in _plants)
            {
                _treePools.Add(new DeedPropPool(template, _propHolder));
            }

            _treePoolsFor = _plants;
        }

        _bagPool = Pool(_bagPool, _dumb);
        _kissPool = Pool(_kissPool, _kissEffect);
        _speechPool = Pool(_speechPool, _textTemplate?.SceneObject);
        foreach (DeedPropPool pool in _treePools)
        {
            pool.Prepare(PreparedCopies);
        }

        _bagPool?.Prepare(PreparedCopies);
        _kissPool?.Prepare(PreparedCopies);
        _speechPool?.Prepare(PreparedCopies);
    }

    public void PlayWalkAnim(int level, bool fromDiffAnim)
    {
        if (level == _currentWalkLevel && !fromDiffAnim)
        {
            return;
        }

        _currentWalkLevel = level;
        SetWalkTrigger(level);
    }

    public void PlayCurrentWalkAnim() => SetWalkTrigger(_currentWalkLevel);

    public void SetIdle() => _animator?.SetTrigger(IdleHash);

    public void PlayGoodAnimation(GoodActs act)
    {
        switch (act)
        {
            case GoodActs.PlantTrees:
                PlantTrees();
                break;
            case GoodActs.Sidewalk:
                Pass(false);
                break;
            case GoodActs.GoodWords:
                ComplimentToGirl();
                break;
            case GoodActs.KissTheGirl:
                KissTheGirl();
                break;
            case GoodActs.SaveTheHobo:
                // The beggar's own reaction is the whole deed.
                break;
        }
    }

    public void PlayBadAnimation(BadActs act)
    {
        switch (act)
        {
            case BadActs.ThrowDumb:
                ThrowDumb();
                break;
            case BadActs.Road:
                Pass(true);
                break;
            case BadActs.BadWords:
                CurseToGirl();
                break;
            case BadActs.SlapTheGirl:
                SlapTheGirl();
                break;
            case BadActs.RobTheHobo:
                break;
        }
    }

    /// <summary>He spins with his arms out while a tree grows out of the ground at the plant point; then he walks on.</summary>
    public void PlantTrees()
    {
        _animator?.SetTrigger(SpinHash);
        if (_plants.Count == 0 || _plantPoint is null)
        {
            PlatformLog.Warning($"MortalAnimationController on '{Name}': no tree template or plant point; the tree is skipped.");
        }
        else
        {
            _plantCounter = Math.Clamp(_plantCounter, 0, _plants.Count - 1);
            EnsurePools();
            SceneObject tree = _treePools[_plantCounter].Take(PropParent);
            Vector3 spawn = _plantPoint.Position;
            tree.Transform.Position = spawn;
            tree.Transform.Rotation = Quaternion.Identity;
            tree.SetActive(true);
            tree.Transform.Position = spawn - (PlantDepth * Vector3.UnitY);
            tree.Transform.TweenPosition(spawn, _plantDuration);
            _plantCounter++;
            if (_plantCounter == _plants.Count)
            {
                _plantCounter = 0;
            }
        }

        Host.Tweens.DelayedCall(SpinResumeSeconds, _resumeWalk, ignoreTimeScale: true);
    }

    /// <summary>His right hand reaches out with a copy of the rubbish bag and lets it fly to his right; the bag stays in the level.</summary>
    public void ThrowDumb()
    {
        if (_fbbIK is null || _dumb is null)
        {
            PlatformLog.Warning($"MortalAnimationController on '{Name}': no hand IK or rubbish template; the throw is skipped.");
            return;
        }

        IKEffector hand = _fbbIK.RightHand;
        hand.Target = _dumbMotionRightHandEffector;
        float positionWeight = hand.PositionWeight;
        float rotationWeight = hand.RotationWeight;

        EnsurePools();
        SceneObject bag = _bagPool!.Take(_dumb.Parent);
        bag.Transform.Position = _dumb.Transform.Position;
        bag.Transform.Rotation = _dumb.Transform.Rotation;
        bag.SetActive(true);

        TweenManager tweens = Host.Tweens;
        tweens.To(hand, GetPositionWeight, SetPositionWeight, _dumbMotionTargetPositionWeight, _dumbMotionDuration)
            .OnComplete(() =>
            {
                Release(bag);
                tweens.To(hand, GetPositionWeight, SetPositionWeight, positionWeight, _dumbMotionResetDuration)
                    .SetDelay(_dumbMotionResetDelay);
            });
        tweens.To(hand, GetRotationWeight, SetRotationWeight, _dumbMotionTargetRotationWeight, _dumbMotionDuration)
            .OnComplete(() => tweens.To(hand, GetRotationWeight, SetRotationWeight, rotationWeight, _dumbMotionResetDuration)
                .SetDelay(_dumbMotionResetDelay));
    }

    /// <summary>A step sideways, onto the road (to his left) or the sidewalk (to his right), and back after a while.</summary>
    public void Pass(bool onRoad)
    {
        float x = onRoad ? -_passTheRoadOffset : _passTheRoadOffset;
        Transform.TweenLocalPositionX(x, PassStepSeconds).OnComplete(_passBack);
    }

    public void ComplimentToGirl() => Speak(_complimentHash, _complimentSentences, Color.Green);

    public void CurseToGirl() => Speak(_curseHash, _curseSentences, Color.Red);

    /// <summary>He turns to Gigi, swings his left hand across and takes it back.</summary>
    public void SlapTheGirl()
    {
        if (_fbbIK is null)
        {
            PlatformLog.Warning($"MortalAnimationController on '{Name}': no hand IK; the slap is skipped.");
            return;
        }

        if (_lookAtIK is not null)
        {
            _lookAtIK.Target = _gigiForKiss?.Transform;
        }

        IKEffector hand = _fbbIK.LeftHand;
        hand.Target = _slapLeftHandEffector;
        StartRoutine(Slap(hand, hand.PositionWeight, hand.RotationWeight));
    }

    /// <summary>He turns to Gigi, raises his left hand to his mouth and blows her a kiss that flies to her.</summary>
    public void KissTheGirl()
    {
        if (_fbbIK is null)
        {
            PlatformLog.Warning($"MortalAnimationController on '{Name}': no hand IK; the kiss is skipped.");
            return;
        }

        if (_lookAtIK is not null)
        {
            _lookAtIK.Target = _gigiForKiss?.Transform;
        }

        IKEffector hand = _fbbIK.LeftHand;
        hand.Target = _kissLeftHandEffector;
        StartRoutine(Kiss(hand, hand.PositionWeight));
    }

    protected override void OnStarted() => PrepareProps();

    protected override void OnUpdate()
    {
        if (DeedDebugKeys.Pressed(Host, 'X'))
        {
            StartPlay();
        }

        ReadOnlySpan<char> walkKeys = "ASDFG";
        for (int i = 0; i < walkKeys.Length; i++)
        {
            if (DeedDebugKeys.Pressed(Host, walkKeys[i]))
            {
                PlayWalkAnim(i + 1, false);
            }
        }

        if (DeedDebugKeys.Pressed(Host, 'H'))
        {
            SetIdle();
        }
    }

    // X: the level's play begins as with the first drag (once); a mortal outside a level just walks.
    private void StartPlay()
    {
        if (DeedDebugKeys.StartGame is { } start)
        {
            start();
            return;
        }

        HalvoraLevelBehaviour? level = _mortalBehaviour is { } mortal ? mortal.SceneObject.GetComponentInParent<HalvoraLevelBehaviour>() : null;
        if (level?.SceneObject.GetComponentInChildren<AngelAndDevilMovementController>() is { } guardians)
        {
            guardians.OnTutorialEnd();
        }
        else
        {
            _mortalBehaviour?.OnGameStarted();
        }
    }

    private SceneObject? PropParent => _mortalBehaviour is { } mortal ? mortal.PropParent : (SceneObject.Root is var root && root != SceneObject ? root : null);

    private static int Hash(int level) => Animator.StringToHash(_walk + level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void SetWalkTrigger(int level)
    {
        if (_animator is null)
        {
            return;
        }

        if ((uint)level < (uint)WalkHashes.Length && level > 0)
        {
            _animator.SetTrigger(WalkHashes[level]);
        }
        else
        {
            _animator.SetTrigger(_walk + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void Release(SceneObject bag)
    {
        if (bag.IsDestroyed)
        {
            return;
        }

        bag.SetParent(PropParent);
        if (bag.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.AddForce(Transform.Right * _dumbForce, ForceMode.Impulse);
        }
    }

    private void Speak(int trigger, string[] sentences, Color color)
    {
        if (_animator is not null)
        {
            _animator.SetLayerWeight(GestureLayer, 1f);
            _animator.SetTrigger(trigger);
            Host.Tweens.DelayedCall(GestureSeconds, _endGesture, ignoreTimeScale: true);
        }

        if (_textTemplate is null || _spawnTransform is null || sentences.Length == 0)
        {
            PlatformLog.Warning($"MortalAnimationController on '{Name}': no speech template or no sentences; the speech bubble is skipped.");
            return;
        }

        _mortalBehaviour?.ToggleProgress(false);
        EnsurePools();
        DeedPropPool pool = _speechPool!;
        SceneObject speech = pool.Take(SceneObject.Parent);
        speech.Transform.Position = _spawnTransform.Position;
        speech.Transform.Rotation = Quaternion.Identity;
        speech.SetActive(true);
        string line = sentences[Host.Random.Range(0, sentences.Length)];
        speech.GetComponentInChildren<SpeechText>(includeInactive: true)?.Show(line, color);

        speech.Transform.LocalScale = new Vector3(0.5f);
        if (_targetTransform is not null)
        {
            speech.Transform.TweenLocalPosition(_targetTransform.LocalPosition, 0.4f);
        }

        speech.Transform.TweenScale(1.25f, 0.4f).SetEase(Ease.OutBack);
        MortalBehaviour? mortal = _mortalBehaviour;
        Host.Tweens.DelayedCall(SpeechSeconds, () =>
        {
            pool.Return(speech);
            mortal?.ToggleProgress(true);
        }, ignoreTimeScale: true);
    }

    private IEnumerator Slap(IKEffector hand, float positionWeight, float rotationWeight)
    {
        TweenManager tweens = Host.Tweens;
        Transform? effector = _slapLeftHandEffector;
        Vector3 rest = effector?.LocalPosition ?? Vector3.Zero;
        tweens.To(hand, GetPositionWeight, SetPositionWeight, _slapTargetPositionWeight, 0.2f);
        tweens.To(hand, GetRotationWeight, SetRotationWeight, _slapTargetRotationWeight, 0.2f);
        yield return SlapStep;

        if (effector is not null && _slapLeftHandEffectorLastPoint is not null)
        {
            effector.TweenLocalPosition(_slapLeftHandEffectorLastPoint.LocalPosition, 0.2f);
        }

        yield return SlapStep;

        tweens.To(hand, GetPositionWeight, SetPositionWeight, positionWeight, 0.3f);
        tweens.To(hand, GetRotationWeight, SetRotationWeight, rotationWeight, 0.3f)
            .OnComplete(() => RestEffector(effector, rest));
        if (_lookAtIK is not null)
        {
            _lookAtIK.Target = null;
        }
    }

    private IEnumerator Kiss(IKEffector hand, float positionWeight)
    {
        TweenManager tweens = Host.Tweens;
        Transform? effector = _kissLeftHandEffector;
        Vector3 rest = effector?.LocalPosition ?? Vector3.Zero;
        tweens.To(hand, GetPositionWeight, SetPositionWeight, _kissTargetPositionWeight, 0.25f);
        yield return KissReach;

        BlowKiss();
        if (effector is not null && _kissLeftHandEffectorLastPoint is not null)
        {
            effector.TweenLocalPosition(_kissLeftHandEffectorLastPoint.LocalPosition, 0.25f);
        }

        yield return KissBlown;

        tweens.To(hand, GetPositionWeight, SetPositionWeight, positionWeight, 0.25f)
            .OnComplete(() => RestEffector(effector, rest));
        if (_lookAtIK is not null)
        {
            _lookAtIK.Target = null;
        }
    }

    private void BlowKiss()
    {
        if (_kissEffect is null)
        {
            return;
        }

        EnsurePools();
        DeedPropPool pool = _kissPool!;
        SceneObject kiss = pool.Take(PropParent);
        kiss.Transform.Position = Transform.Position;
        kiss.Transform.Rotation = Quaternion.Identity;
        kiss.SetActive(true);

        // Without a Gigi the kiss still flies, ahead of him.
        Vector3 destination = _gigiForKiss is { IsDestroyed: false } gigi
            ? gigi.Transform.Position + (2f * Vector3.UnitY)
            : Transform.Position + (Transform.Forward * 3f) + (2f * Vector3.UnitY);
        kiss.Transform.TweenPosition(destination, 0.5f);

        Transform shape = kiss.Transform;
        Vector3 full = _kissEffect.Transform.LocalScale;
        shape.LocalScale = full / 2f;
        Host.Tweens.Sequence()
            .Append(shape.TweenScale(full, 0.5f))
            .Append(shape.TweenScale(full * 1.2f, 0.4f))
            .Append(shape.TweenScale(Vector3.Zero, 0.4f))
            .AppendCallback(() => ReturnKiss(pool, kiss));
    }

    private static float GetPositionWeight(object effector) => ((IKEffector)effector).PositionWeight;

    private static void SetPositionWeight(object effector, float weight) => ((IKEffector)effector).PositionWeight = weight;

    private static float GetRotationWeight(object effector) => ((IKEffector)effector).RotationWeight;

    private static void SetRotationWeight(object effector, float weight) => ((IKEffector)effector).RotationWeight = weight;

    private static bool Fits(DeedPropPool? pool, SceneObject? template) =>
        template is null ? pool is null : pool is not null && pool.Template == template;

    // A deed only makes sure the pools exist. Topping them up in play would copy a prop the level keeps (a
    // planted tree, a thrown bag) at the next deed; the copies made at load cover a level's deeds, and a
    // pool that runs dry copies on demand.
    private void EnsurePools()
    {
        if (_propHolder is not { IsDestroyed: false } || !ReferenceEquals(_treePoolsFor, _plants) || _treePools.Count != _plants.Count
            || !Fits(_bagPool, _dumb) || !Fits(_kissPool, _kissEffect) || !Fits(_speechPool, _textTemplate?.SceneObject))
        {
            PrepareProps();
        }
    }

    private DeedPropPool? Pool(DeedPropPool? pool, SceneObject? template) =>
        template is null ? null : pool is not null && pool.Template == template ? pool : new DeedPropPool(template, _propHolder!);

    private void ReturnKiss(DeedPropPool pool, SceneObject kiss)
    {
        // Its trail's last hearts would show where it vanished when it flies again.
        kiss.GetComponentsInChildren(_effects, includeInactive: true);
        foreach (ParticleEffect effect in _effects)
        {
            effect.Clear(withChildren: false);
        }

        _effects.Clear();
        pool.Return(kiss);
    }

    // The swing and the reach move the effector's target; put it back for the next deed of the kind.
    private static void RestEffector(Transform? effector, Vector3 rest)
    {
        if (effector is not null && !effector.SceneObject.IsDestroyed)
        {
            effector.KillTweens();
            effector.LocalPosition = rest;
        }
    }
}
