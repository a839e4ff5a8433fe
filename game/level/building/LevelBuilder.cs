using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Cameras;
using Halvora.Engine.Physics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Turns a checked <see cref="LevelDefinition"/> into a level's hierarchy with every component wired: the
/// main path and its two branches (the same curve the checker measured, so doors and deeds lie where it
/// verified them), the junction, the mortal and the guardian pair on their followers, the door pairs with
/// their deed triggers, the collectibles, the encounter characters, the finish line with its confetti,
/// and the virtual cameras. The root is built inactive and switched on at the end, so every component
/// wakes up wired; a failure part-way leaves nothing behind.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>
    /// The widest collider piece across the path. Colliders are boxes along the world axes: on a turned path a
    /// wide box reaches further along the path at one end, so the finish line is made of a few pieces. A door
    /// needs no more than one: which door of a pair the guardians touch near the divider depends only on the
    /// box edge at the divider, and every pair of colliders costs a check in each physics step.
    /// </summary>
    private const float MaxTile = 4f;

    /// <summary>The width of a deed trigger: the mortal walks the path's centre line.</summary>
    private const float DeedTriggerWidth = 1.6f;

    /// <summary>Metres past the mortal, onward along his branch, that a finish camera aims at.</summary>
    private const float FinishLookPast = 1.5f;

    /// <summary>
    /// Seconds of the blend into a finish camera: it starts a second after the finish and is settled well
    /// before the game-over panel opens (3.35 s after the finish), so the arrival is seen in a still frame.
    /// </summary>
    private const float FinishBlend = 1.1f;

    /// <summary>
    /// The tree grows at his right hand and the rubbish flies off to his right: the action camera films that
    /// deed from his left, so the tree rises beyond him, whole in the view, not under the lens.
    /// </summary>
    private const float PlantSide = 1.5f;

    /// <summary>The side of a square of the chequered finish line, metres.</summary>
    private const float FinishSquare = 0.5f;

    private static readonly Vector3 GuardianBox = new(0.8f, 1f, 0.5f);
    private static readonly Vector3 MortalBox = new(0.6f, 1.6f, 0.6f);

    public LevelBuilder(ILevelCharacters? characters = null, ILevelScenery? scenery = null)
    {
        Characters = characters ?? LevelSeams.Characters;
        Scenery = scenery ?? LevelSeams.Scenery;
    }

    public ILevelCharacters Characters { get; }

    public ILevelScenery Scenery { get; }

    /// <summary>Builds the level as a new root object of <paramref name="host"/>'s scene and returns its layout (on the root, beside the level).</summary>
    public LevelLayout Build(Host host, LevelDefinition level, SentencePools sentences)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(sentences);
        var root = new SceneObject(host, "Level_" + level.Name);
        root.SetActive(false);
        try
        {
            LevelLayout layout = new Construction(this, host, level, sentences, root).Run();
            root.SetActive(true);
            return layout;
        }
        catch
        {
            root.Destroy();
            throw;
        }
    }

    /// <summary>One build: the level file, the root, and what has been made so far.</summary>
    private sealed class Construction(LevelBuilder builder, Host host, LevelDefinition level, SentencePools sentences, SceneObject root)
    {
        private readonly DoorModels _doors = new();
        private LevelLayout _layout = null!;
        private SplinePath _main = null!;

        public LevelLayout Run()
        {
            HalvoraLevelBehaviour behaviour = root.AddComponent<HalvoraLevelBehaviour>();
            _layout = root.AddComponent<LevelLayout>();
            _layout.Definition = level;
            _layout.Level = behaviour;
            LevelColors colors = level.Colors;
            behaviour.Skybox = colors.Sky;
            behaviour.HeavenFogColor = colors.HeavenFog;
            behaviour.HellFogColor = colors.HellFog;
            behaviour.NormalWaterColor = colors.NormalWater;
            behaviour.HellWaterColor = colors.HellWater;

            LevelSceneryParts scenery = builder.Scenery.Build(host, level, root);
            _layout.Scenery = scenery;
            behaviour.Water = scenery.Water;
            behaviour.SkyMaterial = scenery.Sky;
            behaviour.InstallLook = scenery.InstallLook;

            BuildPaths();
            List<BuiltEncounter> encounters = BuildEncounters();
            _layout.Encounters = encounters;
            behaviour.Mortal = BuildMortal(encounters);
            BuildGuardians();
            _layout.Doors = BuildDoors(encounters);
            _layout.Collectibles = BuildCollectibles();
            BuildFinish();
            behaviour.CameraController = BuildCameras();
            return _layout;
        }

        private void BuildPaths()
        {
            PathDefinition path = level.Path;
            _main = NewPath("Main Path", path.CreateMainPath(), null, null);
            _layout.HeavenEnd = EndMarker(path.Heaven, "Heaven End");
            _layout.HellEnd = EndMarker(path.Hell, "Hell End");
            _layout.HeavenPath = NewPath("Heaven Path", path.CreateBranchPath(path.Heaven), path.Heaven, _layout.HeavenEnd);
            _layout.HellPath = NewPath("Hell Path", path.CreateBranchPath(path.Hell), path.Hell, _layout.HellEnd);
            _layout.MainPath = _main;
            ConnectionBehaviour junction = _main.SceneObject.AddComponent<ConnectionBehaviour>();
            _main.Connect(_main.ControlPoints[^1], junction, _layout.HeavenPath.ControlPoints[0], _layout.HellPath.ControlPoints[0]);

            // Paths measure themselves and their junction on first use; here that is part of the load, not the run's end.
            _ = _main.ControlPoints[^1].Connection;
            _ = _layout.HeavenPath.Length + _layout.HellPath.Length;
        }

        // The follower's spline runs through the checker's own samples of the curve: the same curve, so the same distances.
        private SplinePath NewPath(string name, LevelPath curve, BranchDefinition? branch, SceneObject? end)
        {
            SplinePath spline = new SceneObject(host, name, root).AddComponent<SplinePath>();
            IReadOnlyList<Vector3> samples = curve.Samples;
            for (int i = 0; i < samples.Count; i++)
            {
                string? tag = branch is null ? null : i == 0 ? branch.ConnectionTag : i == samples.Count - 1 ? branch.EndTag : null;
                spline.AddControlPoint(samples[i], tag, i == samples.Count - 1 ? end : null);
            }

            // The curve's tables are built now, while the level loads, not when a follower first reaches the branch.
            _ = spline.Length;
            return spline;
        }

        private SceneObject EndMarker(BranchDefinition branch, string name)
        {
            var marker = new SceneObject(host, name, root) { Tag = branch.EndTag };
            LevelPath curve = level.Path.CreateBranchPath(branch);
            marker.Transform.Position = curve.PointAt(curve.Length);

            // Turned back along the branch, the way the mortal and the winning guardian face once they arrive:
            // the finish camera's offset is taken in this frame, so it frames their faces.
            marker.Transform.Rotation = Facing(-curve.DirectionAt(curve.Length));
            return marker;
        }

        private List<BuiltEncounter> BuildEncounters()
        {
            var built = new List<BuiltEncounter>();
            var parent = new SceneObject(host, "Characters", root);
            foreach (CharacterDefinition character in level.Characters)
            {
                SplineSample at = _main.SampleAtDistance(character.At);
                var body = new SceneObject(host, $"{character.Kind} {character.Id}", parent);
                body.Transform.Position = Beside(at, character.Offset);
                body.Transform.Rotation = Facing(at.Right * -MathF.Sign(character.Offset));
                RelatedEventBase behaviour = builder.Characters.CreateEncounter(new EncounterSetup(host, level, character, root, body));
                built.Add(new BuiltEncounter(character, behaviour));
            }

            return built;
        }

        private MortalBehaviour BuildMortal(List<BuiltEncounter> encounters)
        {
            var body = new SceneObject(host, "Mortal", root) { Tag = LevelTags.Player };
            SplineFollower follower = body.AddComponent<SplineFollower>();
            follower.SetPath(_main, level.Mortal.Start);
            AddBox(body, new Vector3(0f, MortalBox.Y / 2f, 0f), MortalBox, trigger: false);
            ProgressBehaviour progress = BuildProgress(body.Transform);
            MortalBehaviour mortal = builder.Characters.CreateMortal(new MortalSetup(host, level, root, body, follower, level.Mortal.Speed, progress, encounters, sentences));
            _layout.Mortal = mortal;
            _layout.MortalFollower = follower;
            _layout.Progress = progress;
            return mortal;
        }

        private ProgressBehaviour BuildProgress(Transform mortal)
        {
            var canvasObject = SceneObject.CreateUi(host, "Deeds Meter", root);
            var rect = (RectTransform)canvasObject.Transform;
            rect.SizeDelta = new Vector2(180f, 80f);
            rect.Pivot = new Vector2(0.5f, 0f);
            Canvas canvas = canvasObject.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.FaceCamera = true;
            canvas.FollowTarget = mortal;
            canvas.FollowOffset = new Vector3(0f, 2.3f, 0f);

            var group = SceneObject.CreateUi(host, "Meter", canvasObject);
            ((RectTransform)group.Transform).StretchToParent();
            var bar = Ui("Bar", group, new(0.5f, 0f), Vector2.Zero, new(170f, 24f), new(0.5f, 0f));
            Image back = bar.AddComponent<Image>();
            back.Color = LevelPalette.MeterBack;
            back.RaycastTarget = false;
            var fillObject = SceneObject.CreateUi(host, "Fill", bar);
            ((RectTransform)fillObject.Transform).StretchToParent();
            Image fill = fillObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.Color = Color.Green;
            fill.RaycastTarget = false;

            var titleObject = Ui("Title", group, new(0.5f, 0f), new(0f, 28f), new(220f, 46f), new(0.5f, 0f));
            Text title = titleObject.AddComponent<Text>();
            title.FontSize = 32;
            title.Bold = true;
            title.Wrapping = false;
            title.Alignment = TextAlignment.MiddleCenter;
            title.Color = Color.White;
            title.OutlineColor = LevelPalette.TitleOutline;
            title.OutlineWidth = 3f;
            title.RaycastTarget = false;

            ProgressBehaviour progress = canvasObject.AddComponent<ProgressBehaviour>();
            progress.ProgressRoot = group;
            progress.FillImage = fill;
            progress.Text = title;
            return progress;
        }

        private void BuildGuardians()
        {
            GuardiansDefinition guardians = level.Guardians;
            var pair = new SceneObject(host, "Guardians", root) { Tag = LevelTags.DevilAndAngel };
            SplineFollower follower = pair.AddComponent<SplineFollower>();

            // The offset is measured to the left, so the step "previous x minus current x" of a drag to the right moves the pair right.
            follower.OffsetAngle = 180f;
            follower.SetPath(_main, guardians.Start);
            AddBox(pair, new Vector3(0f, guardians.Height, 0f), GuardianBox, trigger: false);
            BlobShadow shadow = pair.AddComponent<BlobShadow>();
            shadow.Radius = 1.1f;
            var anchor = new SceneObject(host, "Camera Anchor", pair);
            anchor.AddComponent<FollowAnchor>().Pair = follower;
            var lookAhead = new SceneObject(host, "Look Ahead", anchor);
            lookAhead.Transform.LocalPosition = new Vector3(0f, guardians.Height, -6f);

            GuardianModels models = builder.Characters.CreateGuardians(new GuardianSetup(host, level, pair, guardians.Height));
            AngelAndDevilAnimationController animation = pair.AddComponent<AngelAndDevilAnimationController>();
            animation.AngelAnimator = models.AngelAnimator;
            animation.DevilAnimator = models.DevilAnimator;
            AngelAndDevilMovementController movement = pair.AddComponent<AngelAndDevilMovementController>();
            movement.Angel = models.Angel;
            movement.Devil = models.Devil;
            movement.MaxSpeed = guardians.Speed;
            movement.XMinRange = level.Steering.Min;
            movement.XMaxRange = level.Steering.Max;
            movement.InputMultiplier = level.Steering.Sensitivity;
            _layout.Guardians = movement;
            _layout.GuardianFollower = follower;
        }

        private List<BuiltDoorPair> BuildDoors(List<BuiltEncounter> encounters)
        {
            var built = new List<BuiltDoorPair>();
            float half = level.Path.Width / 2f;
            var parent = new SceneObject(host, "Doors", root);
            for (int i = 0; i < level.Doors.Count; i++)
            {
                DoorPairDefinition pair = level.Doors[i];
                var pairObject = Placed($"Door Pair {i + 1}", parent, pair.At, 0f);
                DoorsController controller = pairObject.AddComponent<DoorsController>();
                _doors.AddDivider(pairObject);

                // One volume serves both doors: the mortal passes it once, and only the chosen door acts on it.
                SceneObject triggerObject = Placed($"Deed Trigger {i + 1}", parent, pair.DeedAt, 0f);
                AddTiles(triggerObject, DeedTriggerWidth, 2.5f, 0.6f);
                DoorTriggerBehaviour trigger = triggerObject.AddComponent<DoorTriggerBehaviour>();
                DoorBehaviour good = BuildDoor(pairObject, pair, pair.Good, pair.GoodSide, half, trigger, encounters);
                DoorBehaviour bad = BuildDoor(pairObject, pair, pair.Bad, pair.BadSide, half, trigger, encounters);
                built.Add(new BuiltDoorPair(pair, controller, good, bad));
            }

            return built;
        }

        private DoorBehaviour BuildDoor(SceneObject pairObject, DoorPairDefinition pair, DoorDefinition definition, PathSide side, float half, DoorTriggerBehaviour trigger, List<BuiltEncounter> encounters)
        {
            string kind = definition.IsGood ? "Good" : "Bad";
            var door = new SceneObject(host, kind + " Door", pairObject);
            door.Transform.LocalPosition = new Vector3(side == PathSide.Left ? -half / 2f : half / 2f, 0f, 0f);
            AddTiles(door, half, DoorModels.ArchHeight, 0.5f);
            _doors.AddArch(door, half, definition.IsGood);
            DoorModels.AddLabel(door, half, definition.Label, definition.IsGood);

            DoorBehaviour behaviour = door.AddComponent<DoorBehaviour>();
            behaviour.IsGood = definition.IsGood;
            behaviour.SelectedGoodAct = definition.GoodAct;
            behaviour.SelectedBadAct = definition.BadAct;
            behaviour.AmelValue = definition.Value;
            behaviour.Trigger = trigger;
            behaviour.RelatedEvents.Add(_layout.Mortal);
            foreach (string id in definition.Characters)
            {
                BuiltEncounter? encounter = encounters.Find(e => e.Definition.Id == id);
                if (encounter is null)
                {
                    throw new InvalidOperationException($"Level '{level.Name}': the door at {pair.At} m names the character '{id}', which the level does not hold.");
                }

                behaviour.RelatedEvents.Add(encounter.Behaviour);
            }

            return behaviour;
        }

        private List<CollectibleBehaviour> BuildCollectibles()
        {
            var built = new List<CollectibleBehaviour>();
            var parent = new SceneObject(host, "Collectibles", root);
            var coin = new MeshBuilder();
            coin.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
            coin.AddCylinder(new Vector3(0f, -0.06f, 0f), 0.36f, 0.36f, 0.12f, LevelPalette.CoinRim, 14);
            coin.AddCylinder(new Vector3(0f, -0.07f, 0f), 0.28f, 0.28f, 0.14f, LevelPalette.Coin, 14);
            Mesh coinMesh = coin.Build("Coin");
            for (int i = 0; i < level.Collectibles.Count; i++)
            {
                CollectibleDefinition definition = level.Collectibles[i];
                SceneObject body = Placed($"Collectible {i + 1}", parent, definition.At, definition.Offset);
                body.Transform.Position += Vector3.UnitY * level.Guardians.Height;
                var model = new SceneObject(host, "Coin", body);
                model.AddComponent<MeshRenderer>().Mesh = coinMesh;
                AddBox(body, Vector3.Zero, new Vector3(0.9f), trigger: true);
                CollectibleBehaviour collectible = body.AddComponent<CollectibleBehaviour>();
                collectible.AmelValue = definition.Value;
                collectible.Coin = definition.Coins;
                built.Add(collectible);
            }

            return built;
        }

        private void BuildFinish()
        {
            SceneObject finish = Placed("Finish Line", root, level.FinishAt, 0f);
            float half = (level.Path.Width / 2f) + 0.5f;
            AddTiles(finish, half * 2f, 4f, 0.6f);
            // A chequered line across the road between two slim posts, and nothing overhead: a bar across the
            // road would cross the follow camera's view as a dark strip and stand in the finish camera's path.
            var banner = new MeshBuilder();
            const float post = 2.4f;
            foreach (float x in (ReadOnlySpan<float>)[-half, half])
            {
                banner.AddCylinder(new Vector3(x, 0f, 0f), 0.12f, 0.1f, post, LevelPalette.GoodWhite, 8);
                banner.AddSphere(new Vector3(x, post + 0.12f, 0f), new Vector3(0.2f, 0.2f, 0.2f), LevelPalette.GoodWhite, 8, 5);
            }

            int squares = (int)MathF.Round(half * 2f / FinishSquare);
            float square = half * 2f / squares;
            for (int row = 0; row < 2; row++)
            {
                for (int i = 0; i < squares; i++)
                {
                    Color tone = (i + row) % 2 == 0 ? LevelPalette.GoodWhite : LevelPalette.FinishDark;
                    var at = new Vector3(-half + (square * (i + 0.5f)), 0.03f, (row - 0.5f) * square);
                    banner.AddBox(at, new Vector3(square, 0.02f, square), tone);
                }
            }

            var model = new SceneObject(host, "Banner", finish);
            MeshRenderer renderer = model.AddComponent<MeshRenderer>();
            renderer.Mesh = banner.Build("Finish Banner");
            renderer.IsStatic = true;
            FinishLineBehaviour line = finish.AddComponent<FinishLineBehaviour>();

            ConfettiBehaviour confetti = ConfettiRig.Build(finish, level.Confetti);

            _layout.FinishLine = line;
            _layout.Confetti = confetti;
        }

        private CameraController BuildCameras()
        {
            CameraDefinition cameras = level.Camera;
            var rig = new SceneObject(host, "Cameras", root);
            CameraController controller = rig.AddComponent<CameraController>();
            controller.ActionCamDuration = cameras.ActionDuration;

            Transform anchor = _layout.Guardians.SceneObject.FindChild("Camera Anchor")!.Transform;
            VirtualCamera follow = Camera(rig, "Follow Camera", 55f);
            follow.Follow = anchor;
            follow.FollowOffset = Local(cameras.Follow);
            follow.Damping = new Vector3(0.2f, 0.3f, 0.2f);
            follow.LookAt = anchor.SceneObject.FindChild("Look Ahead")!.Transform;
            follow.LookAtDamping = 0.15f;

            Transform mortal = _layout.MortalFollower.Transform;
            VirtualCamera action = Camera(rig, "Action Camera", 45f);
            action.Follow = mortal;
            action.FollowOffset = Local(cameras.Action);
            action.LookAt = mortal;
            action.LookAtOffset = new Vector3(0f, 1f, 0f);
            action.BlendDuration = 0.8f;
            action.Enabled = false;
            ActionCameraSide side = action.SceneObject.AddComponent<ActionCameraSide>();
            side.Camera = action;
            side.Mortal = _layout.MortalFollower;
            side.Offset = action.FollowOffset;
            foreach (DoorPairDefinition doors in level.Doors)
            {
                string? id = doors.Good.Characters.Count > 0 ? doors.Good.Characters[0] : doors.Bad.Characters.Count > 0 ? doors.Bad.Characters[0] : null;
                float beside = id is not null && level.FindCharacter(id) is { } character ? character.Offset
                    : doors.Good.GoodAct == GoodActs.PlantTrees ? PlantSide
                    : 0f;
                side.AddDeed(doors.DeedAt, beside);
            }

            EnsureBrain();
            controller.FollowCam = follow;
            controller.ActionCam = action;
            controller.HeavenCam = FinishCamera(rig, "Heaven Camera", _layout.HeavenEnd, cameras.Heaven);
            controller.HellCam = FinishCamera(rig, "Hell Camera", _layout.HellEnd, cameras.Hell);
            _layout.FinishLine.GameEndCam = controller.HeavenCam.SceneObject;
            _layout.Cameras = controller;
            return controller;
        }

        // The virtual cameras only move the scene's camera through a brain; a scene whose camera has none gets one.
        private void EnsureBrain()
        {
            if (SceneCameras.FindMain(host) is { } main && main.SceneObject.GetComponent<CameraBrain>() is null)
            {
                main.SceneObject.AddComponent<CameraBrain>();
            }
        }

        /// <summary>
        /// A finish camera trails the mortal down his branch at the level's offset, taken in the frame of the
        /// branch's end and kept fixed in the world: the player watches him walk into the set with the winner
        /// at his side, and when he turns round at the end he faces the camera, which then stands where the
        /// level file puts it. It aims a little past him, so the set ahead fills the top of the view. The
        /// blend from the follow camera stays over the road near the junction, clear of the set.
        /// </summary>
        private VirtualCamera FinishCamera(SceneObject rig, string name, SceneObject end, Vector3 offset)
        {
            VirtualCamera camera = Camera(rig, name, 50f);
            Vector3 worldOffset = end.Transform.TransformPoint(Local(offset)) - end.Transform.Position;
            Vector3 onward = Vector3.Transform(Vector3.UnitZ, end.Transform.Rotation);
            camera.Transform.Position = end.Transform.Position + worldOffset;
            camera.Follow = _layout.MortalFollower.Transform;
            camera.FollowSpace = CameraFollowSpace.World;
            camera.FollowOffset = worldOffset;
            camera.Damping = new Vector3(0.35f, 0.35f, 0.35f);
            camera.LookAt = _layout.MortalFollower.Transform;
            camera.LookAtOffset = new Vector3(0f, 1.2f, 0f) + (onward * FinishLookPast);
            camera.LookAtDamping = 0.25f;
            camera.BlendDuration = FinishBlend;
            camera.Enabled = false;
            return camera;
        }

        private static VirtualCamera Camera(SceneObject rig, string name, float fieldOfView)
        {
            VirtualCamera camera = new SceneObject(rig.Host, name, rig).AddComponent<VirtualCamera>();
            camera.FieldOfView = fieldOfView;
            return camera;
        }

        /// <summary>An object at <paramref name="along"/> metres on the main path, <paramref name="offset"/> to the right, facing along the path.</summary>
        private SceneObject Placed(string name, SceneObject parent, float along, float offset)
        {
            SplineSample at = _main.SampleAtDistance(along);
            var placed = new SceneObject(host, name, parent);
            placed.Transform.Position = Beside(at, offset);
            placed.Transform.Rotation = Facing(at.Tangent);
            return placed;
        }

        /// <summary>Trigger pieces across the object's width (centred on it), each at most <see cref="MaxTile"/> wide.</summary>
        private static void AddTiles(SceneObject target, float width, float height, float depth)
        {
            int count = Math.Max(1, (int)MathF.Ceiling(width / MaxTile));
            float tile = width / count;
            for (int i = 0; i < count; i++)
            {
                float x = (-width / 2f) + (tile * (i + 0.5f));
                AddBox(target, new Vector3(x, height / 2f, 0f), new Vector3(tile, height, depth), trigger: true);
            }
        }

        private static void AddBox(SceneObject target, Vector3 center, Vector3 size, bool trigger)
        {
            Collider collider = target.AddComponent<Collider>();
            collider.Center = center;
            collider.Size = size;
            collider.IsTrigger = trigger;
        }

        private SceneObject Ui(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
        {
            var element = SceneObject.CreateUi(host, name, parent);
            var rect = (RectTransform)element.Transform;
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
            rect.Pivot = pivot;
            return element;
        }

        private static Vector3 Beside(SplineSample at, float offset) => at.Position + (at.Right * offset);

        /// <summary>A level file's (right, up, forward) as a local vector: objects look along −z.</summary>
        private static Vector3 Local(Vector3 rightUpForward) => new(rightUpForward.X, rightUpForward.Y, -rightUpForward.Z);

        private static Quaternion Facing(Vector3 direction)
        {
            var flat = new Vector3(direction.X, 0f, direction.Z);
            return flat.LengthSquared() < 1e-8f
                ? Quaternion.Identity
                : Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(flat), Vector3.UnitY));
        }
    }
}
