/*
 * Checks a level that has already been read for faults no single field can show: tags and names,
 * branch geometry, arrival times, characters against deeds, and props against water. Run drives
 * the checks in a set order, because CheckPath builds the LevelPath that later checks measure
 * against, and CheckDoors hands CheckCharacters its map of which character belongs to which door
 * pair. Before a check uses a value it asks JsonFields whether that value read soundly, since a
 * failed one holds a neutral default. Findings go out through Note, which does not mark the path
 * as failed, so a finding here leaves the value open to the checks that follow.
 */
using System.Globalization;
using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// The checks of a level that span fields: references, deeds against characters, and the geometry and
/// timing along the path. Each check runs only on values that read soundly, so one slip gives one problem.
/// </summary>
internal sealed class LevelChecks
{
    /// <summary>
    /// Seconds added to the guardians' travel time in GuardiansAt; MortalAt has no such term, so
    /// this shifts every comparison between the two.
    /// </summary>
    private const float GuardianStartLag = 0.25f;
    /// <summary>
    /// Least seconds between the guardians reaching the doors and the mortal reaching the deed, so
    /// the choice is made before its trigger is passed.
    /// </summary>
    private const float DeedAfterChoice = 0.3f;
    /// <summary>
    /// Least seconds between the mortal's arrivals at two successive deeds.
    /// </summary>
    private const float DeedDuration = 2f;
    /// <summary>
    /// Seconds added, with AimTime, to the action camera's hold to get the least time between two
    /// door pairs.
    /// </summary>
    private const float CameraReturn = 0.75f;
    private const float AimTime = 1f;
    /// <summary>
    /// Metres along the path between a character and its deed, in either direction; exactly 8 still
    /// passes.
    /// </summary>
    private const float CharacterReach = 8f;
    private const float CollectibleClearance = 2.5f;
    private const float MinBranchAngle = 25f;
    /// <summary>
    /// Metres between the two branch ends measured on the ground plane, so a difference in height
    /// does not count towards it.
    /// </summary>
    private const float MinBranchSeparation = 10f;
    private const int MaxProps = 600;

    /// <summary>
    /// The fields behind GuardiansAt, MortalAt and the action camera's hold. They are tested as a
    /// group before any timing rule, because a number that failed to read comes back as 0, and a
    /// speed of 0 would be divided by.
    /// </summary>
    private static readonly string[] TimingFields = ["$.mortal.start", "$.mortal.speed", "$.guardians.start", "$.guardians.speed", "$.camera.actionDuration"];

    private readonly JsonFields _f;
    private readonly LevelDefinition _level;
    private readonly string _fileName;
    /// <summary>
    /// Null until CheckPath has built it, and null for good when the points are unsound, too close
    /// together or make too short a path. Checks that need the length or a position skip themselves
    /// on null.
    /// </summary>
    private LevelPath? _path;

    public LevelChecks(JsonFields fields, LevelDefinition level, string fileName)
    {
        _f = fields;
        _level = level;
        _fileName = fileName;
    }

    /// <summary>
    /// CheckPath must come before the checks that read _path, which would otherwise find it null
    /// and pass in silence. CheckDoors must come before CheckCharacters, which needs its result.
    /// </summary>
    public void Run()
    {
        CheckName();
        CheckPath();
        CheckBranches();
        CheckActors();
        CheckCamera();
        var related = CheckDoors();
        CheckCharacters(related);
        CheckCollectibles();
        CheckFinish();
        CheckProps();
        CheckWater();
    }

    /// <summary>
    /// Formats a number for a message with at most two decimals and a point in any culture: 37.65
    /// gives "37.65", 3 gives "3".
    /// </summary>
    private static string M(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// False when a path, something it lies in or something inside it failed to read. Asking for
    /// "$.doors" therefore covers every field of every door, while "$.doors[0].at" leaves the other
    /// doors out of it.
    /// </summary>
    private bool Sound(params string[] paths) => _f.Sound(paths);

    /// <summary>
    /// Compares the level's own name with the one in its file name. A badly formed name gets only
    /// the first note, not a mismatch as well.
    /// </summary>
    private void CheckName()
    {
        if (!Sound("$.name"))
        {
            return;
        }

        const string prefix = "Level_";
        string file = Path.GetFileName(_fileName);
        // Level_Park7.json gives "Park7". A file name of another shape gives an empty string,
        // which turns the comparison below off.
        string expected = file.StartsWith(prefix, StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
            ? file[prefix.Length..^".json".Length]
            : string.Empty;
        if (!LevelAssets.IsValidName(_level.Name))
        {
            _f.Note("$.name", $"'{_level.Name}' is not a level name; names are 1 to {LevelAssets.MaxNameLength} letters and digits");
        }
        else if (expected.Length > 0 && _level.Name != expected)
        {
            _f.Note("$.name", $"the name '{_level.Name}' differs from the file's name; expected '{expected}'");
        }
    }

    /// <summary>
    /// Builds _path only from points that all read and keep their distance. With fewer than two
    /// points there is no segment to measure, so it returns without a note.
    /// </summary>
    private void CheckPath()
    {
        IReadOnlyList<Vector3> points = _level.Path.Points;
        if (!Sound("$.path.points") || points.Count < 2)
        {
            return;
        }

        bool sound = true;
        for (int i = 1; i < points.Count; i++)
        {
            // The distance is taken in three dimensions, so two points one above the other count
            // as apart by their height.
            if (Sound($"$.path.points[{i - 1}]", $"$.path.points[{i}]") && Vector3.Distance(points[i - 1], points[i]) < 1f)
            {
                _f.Note($"$.path.points[{i}]", $"lies {M(Vector3.Distance(points[i - 1], points[i]))} m from the point before it; control points are at least 1 m apart");
                sound = false;
            }
        }

        for (int i = 0; i < points.Count; i++)
        {
            sound &= Sound($"$.path.points[{i}]");
        }

        if (!sound)
        {
            return;
        }

        _path = new LevelPath(points);
        // The length can only be judged once the path is built. A path under 40 m is dropped
        // again, so that doors, props and the finish are not also reported as lying beyond its
        // end.
        if (_path.Length < 40f)
        {
            _f.Note("$.path.points", $"the path is {M(_path.Length)} m long; a level's path is at least 40 m");
            _path = null;
        }
    }

    /// <summary>
    /// Checks each branch by itself first, then the two against each other. The comparison needs a
    /// usable main path and at least two points on both branches.
    /// </summary>
    private void CheckBranches()
    {
        CheckBranch("heaven", _level.Path.Heaven, LevelLoader.HeavenConnectionTag, LevelLoader.HeavenEndTag);
        CheckBranch("hell", _level.Path.Hell, LevelLoader.HellConnectionTag, LevelLoader.HellEndTag);
        if (_path is null || !Sound("$.path.heaven.points", "$.path.hell.points") ||
            _level.Path.Heaven.Points.Count < 2 || _level.Path.Hell.Points.Count < 2)
        {
            return;
        }

        Vector3 junction = _level.Path.Points[^1];
        Vector3 heavenEnd = _level.Path.Heaven.Points[^1];
        Vector3 hellEnd = _level.Path.Hell.Points[^1];
        // The way a branch leaves is the ground direction from the junction to its first point.
        // With the junction at (0, 0, 0), first points (3, 0, 10) and (-3, 0, 10) each lean about
        // 16.7°, so the branches open by 33.4° and pass the 25° rule.
        Vector2 heavenWay = Flat(_level.Path.Heaven.Points[0] - junction);
        Vector2 hellWay = Flat(_level.Path.Hell.Points[0] - junction);
        float angle = Angle(heavenWay, hellWay);
        float apart = Flat(heavenEnd - hellEnd).Length();
        // A narrow angle hides the test of the end distance: branches that leave too close
        // together are noted for that alone.
        if (angle < MinBranchAngle)
        {
            _f.Note("$.path.hell.points[0]", $"the branches leave the junction {M(angle)}° apart; they diverge by at least {M(MinBranchAngle)}°");
        }
        else if (apart < MinBranchSeparation)
        {
            _f.Note("$.path.hell.points", $"the branch ends are {M(apart)} m apart; they end at least {M(MinBranchSeparation)} m from each other");
        }

        Vector2 incoming = Flat(_path.DirectionAt(_path.Length));
        foreach ((string key, Vector2 way) in new[] { ("heaven", heavenWay), ("hell", hellWay) })
        {
            // 0° is straight on and 180° straight back; a turn of exactly 120° passes.
            if (Angle(incoming, way) > 120f)
            {
                _f.Note($"$.path.{key}.points[0]", $"the branch turns back {M(Angle(incoming, way))}° from the path's last direction; it turns at most 120°");
            }
        }
    }

    private void CheckBranch(string key, BranchDefinition branch, string connectionTag, string endTag)
    {
        string path = $"$.path.{key}";
        if (Sound($"{path}.connectionTag") && branch.ConnectionTag != connectionTag)
        {
            _f.Note($"{path}.connectionTag", $"'{branch.ConnectionTag}' is not the {key} branch's connection tag; expected \"{connectionTag}\"");
        }

        if (Sound($"{path}.endTag") && branch.EndTag != endTag)
        {
            _f.Note($"{path}.endTag", $"'{branch.EndTag}' is not the {key} branch's end tag; expected \"{endTag}\"");
        }

        if (!Sound($"{path}.points") || !Sound("$.path.points") || _level.Path.Points.Count == 0)
        {
            return;
        }

        // Starting from the junction makes the branch's first point subject to the same 1 m rule
        // as the rest. The count test above keeps this index valid.
        Vector3 previous = _level.Path.Points[^1];
        for (int i = 0; i < branch.Points.Count; i++)
        {
            if (Sound($"{path}.points[{i}]") && Vector3.Distance(previous, branch.Points[i]) < 1f)
            {
                _f.Note($"{path}.points[{i}]", $"lies {M(Vector3.Distance(previous, branch.Points[i]))} m from the point before it (the first after the junction); control points are at least 1 m apart");
            }

            previous = branch.Points[i];
        }
    }

    /// <summary>
    /// Checks the steering range against zero and the road's edges, then the two starts and speeds
    /// against each other. The range must reach to both sides of the path's line.
    /// </summary>
    private void CheckActors()
    {
        var steering = _level.Steering;
        if (Sound("$.steering.min") && steering.Min >= 0f)
        {
            _f.Note("$.steering.min", $"{M(steering.Min)} leaves no room to the left; the lowest offset is below 0");
        }

        if (Sound("$.steering.max") && steering.Max <= 0f)
        {
            _f.Note("$.steering.max", $"{M(steering.Max)} leaves no room to the right; the highest offset is above 0");
        }

        if (Sound("$.path.width"))
        {
            // Steering offsets are measured from the middle of the road, so a width of 8 m allows
            // -4 to 4, both ends included.
            float half = _level.Path.Width / 2f;
            if (Sound("$.steering.min") && steering.Min < -half)
            {
                _f.Note("$.steering.min", $"{M(steering.Min)} takes the guardians off the {M(_level.Path.Width)} m road; at least {M(-half)}");
            }

            if (Sound("$.steering.max") && steering.Max > half)
            {
                _f.Note("$.steering.max", $"{M(steering.Max)} takes the guardians off the {M(_level.Path.Width)} m road; at most {M(half)}");
            }
        }

        if (Sound("$.mortal.start", "$.guardians.start") && _level.Mortal.Start <= _level.Guardians.Start)
        {
            _f.Note("$.mortal.start", $"the mortal starts at {M(_level.Mortal.Start)} m, not ahead of the guardians at {M(_level.Guardians.Start)} m; he walks in front of them");
        }

        if (_path is not null && Sound("$.mortal.start") && _level.Mortal.Start >= _path.Length)
        {
            _f.Note("$.mortal.start", $"{M(_level.Mortal.Start)} m is beyond the path's end at {M(_path.Length)} m");
        }

        // Arrival times are linear in distance, so with the mortal starting ahead it is enough to
        // compare them at the finish. With him at 6 m doing 3 m/s, the guardians at 0 m doing 3.5
        // m/s and the finish at 100 m, they arrive at 28.82 s against his 31.33 s and are noted.
        if (_path is not null && Sound(["$.finishAt", .. TimingFields]) && _level.FinishAt > _level.Mortal.Start &&
            GuardiansAt(_level.FinishAt) < MortalAt(_level.FinishAt))
        {
            _f.Note("$.guardians.speed", $"the guardians catch up with the mortal before the finish (their speed {M(_level.Guardians.Speed)} against his {M(_level.Mortal.Speed)}); they stay behind him");
        }
    }

    private void CheckCamera()
    {
        var camera = _level.Camera;
        // Offsets are (right, up, forward), so Y is the height and a negative Z is behind.
        if (Sound("$.camera.follow") && (camera.Follow.Y <= 0f || camera.Follow.Z >= 0f))
        {
            _f.Note("$.camera.follow", "the follow camera looks from behind and above the guardians: up above 0 and forward below 0");
        }

        // The sign of the right offset is free: -2 and 2 both pass, and only the distance from the
        // mortal's line counts.
        if (Sound("$.camera.action") && MathF.Abs(camera.Action.X) < 1.5f)
        {
            _f.Note("$.camera.action", "the action camera frames the deed side-on: its right offset is at least 1.5 m either way");
        }

        foreach ((string key, Vector3 offset) in new[] { ("heaven", camera.Heaven), ("hell", camera.Hell) })
        {
            if (!Sound($"$.camera.{key}"))
            {
                continue;
            }

            // The forward rule is reached only by an offset that passes here. (0, 3, 0) is high
            // and far enough and is then noted for its forward part.
            if (offset.Y <= 0f || offset.Length() < 2f)
            {
                _f.Note($"$.camera.{key}", $"the {key} camera stands above the branch end (up above 0) and at least 2 m from it");
            }
            else if (offset.Z < 2f)
            {
                // The winners turn round at the end: a camera not in front of them films their backs.
                _f.Note($"$.camera.{key}", $"the {key} camera faces the winners, who turn back along the branch at its end: forward (back along the branch) is at least 2 m");
            }
        }
    }

    // Seconds after the start of play at which each reaches a place along the path.
    private float GuardiansAt(float distance) => ((distance - _level.Guardians.Start) / _level.Guardians.Speed) + GuardianStartLag;

    /// <summary>
    /// Without a start lag: from 6 m at 3 m/s he reaches 30 m after 8 s. A place before his start
    /// gives a negative time, so callers compare starts separately.
    /// </summary>
    private float MortalAt(float distance) => (distance - _level.Mortal.Start) / _level.Mortal.Speed;

    /// <summary>
    /// Checks every pair by itself and against the one before it in the list. Returns the index of
    /// the door pair that claimed each character id, filled in by CheckDoorCharacters.
    /// </summary>
    private Dictionary<string, int> CheckDoors()
    {
        var relatedTo = new Dictionary<string, int>(StringComparer.Ordinal);
        var doors = _level.Doors;
        bool timing = Sound(TimingFields);
        float actionTime = _level.Camera.ActionDuration;
        var sides = new HashSet<PathSide>();
        var deedPairs = new HashSet<(GoodActs, BadActs)>();
        for (int i = 0; i < doors.Count; i++)
        {
            string p = $"$.doors[{i}]";
            DoorPairDefinition pair = doors[i];
            // Only values that read are gathered, since a default side or act would count as a
            // choice the level never made.
            if (Sound($"{p}.goodSide"))
            {
                sides.Add(pair.GoodSide);
            }

            if (Sound($"{p}.good.act", $"{p}.bad.act"))
            {
                deedPairs.Add((pair.Good.GoodAct, pair.Bad.BadAct));
            }

            bool at = Sound($"{p}.at");
            bool deedAt = Sound($"{p}.deedAt");
            if (at && _path is not null && (pair.At <= 0f || pair.At >= _path.Length))
            {
                _f.Note($"{p}.at", $"{M(pair.At)} m is off the path, which runs from 0 to {M(_path.Length)} m");
            }
            else if (at && Sound("$.mortal.start") && pair.At <= _level.Mortal.Start)
            {
                _f.Note($"{p}.at", $"the doors at {M(pair.At)} m stand before the mortal's start at {M(_level.Mortal.Start)} m");
            }

            // The three tests run from coarse to fine and only the first that fails is noted: the
            // deed lies behind its doors, comes too soon after the choice, or comes too late. If
            // the guardians reach the doors at 10.25 s and the action camera holds 2.5 s, the
            // mortal must arrive between 10.55 s and 12.75 s.
            if (at && deedAt && pair.DeedAt <= pair.At)
            {
                _f.Note($"{p}.deedAt", $"the deed at {M(pair.DeedAt)} m lies before its doors at {M(pair.At)} m; the trigger stands further along the path");
            }
            else if (at && deedAt && timing && MortalAt(pair.DeedAt) < GuardiansAt(pair.At) + DeedAfterChoice)
            {
                _f.Note($"{p}.deedAt", $"the mortal reaches the deed at {M(pair.DeedAt)} m {M(GuardiansAt(pair.At) - MortalAt(pair.DeedAt))} s before the guardians reach the doors at {M(pair.At)} m; move the deed at least to {M(NeededDeedAt(pair.At))} m");
            }
            else if (at && deedAt && timing && MortalAt(pair.DeedAt) - GuardiansAt(pair.At) > actionTime)
            {
                _f.Note($"{p}.deedAt", $"the mortal reaches the deed {M(MortalAt(pair.DeedAt) - GuardiansAt(pair.At))} s after the choice, when the {M(actionTime)} s action camera has already left; move the deed nearer its doors");
            }

            if (i > 0)
            {
                DoorPairDefinition previous = doors[i - 1];
                string q = $"$.doors[{i - 1}]";
                // One chain of four tests gives at most one note: order of the doors, time between
                // them, order of the deeds, time between those. The start lag cancels out in the
                // differences. An action camera of 2.5 s asks for 2.5 + 0.75 + 1 = 4.25 s between
                // pairs, which is 12.75 m at 3 m/s.
                if (at && Sound($"{q}.at") && pair.At <= previous.At)
                {
                    _f.Note($"{p}.at", $"the door pairs are out of order along the path: this pair at {M(pair.At)} m comes after the pair at {M(previous.At)} m in the list");
                }
                else if (at && Sound($"{q}.at") && timing && GuardiansAt(pair.At) - GuardiansAt(previous.At) < actionTime + CameraReturn + AimTime)
                {
                    _f.Note($"{p}.at", $"the guardians reach this pair {M(GuardiansAt(pair.At) - GuardiansAt(previous.At))} s after the previous one; the action camera and a moment to aim need {M(actionTime + CameraReturn + AimTime)} s ({M((actionTime + CameraReturn + AimTime) * _level.Guardians.Speed)} m)");
                }
                else if (deedAt && Sound($"{q}.deedAt") && pair.DeedAt <= previous.DeedAt)
                {
                    _f.Note($"{p}.deedAt", $"the deeds are out of order along the path: this deed at {M(pair.DeedAt)} m comes after the deed at {M(previous.DeedAt)} m in the list");
                }
                else if (deedAt && Sound($"{q}.deedAt") && timing && MortalAt(pair.DeedAt) - MortalAt(previous.DeedAt) < DeedDuration)
                {
                    _f.Note($"{p}.deedAt", $"the mortal reaches this deed {M(MortalAt(pair.DeedAt) - MortalAt(previous.DeedAt))} s after the previous one; a deed needs {M(DeedDuration)} s");
                }
            }

            // The need comes from the act that matches the door's own side, not from the unused
            // counterpart; null means the mortal does the deed alone.
            CheckDoorCharacters(i, "good", pair.Good, Deeds.Needs(pair.Good.GoodAct), relatedTo);
            CheckDoorCharacters(i, "bad", pair.Bad, Deeds.Needs(pair.Bad.BadAct), relatedTo);
        }

        // These two rules speak about the list as a whole, so they wait until every field of every
        // door has read.
        if (Sound("$.doors") && doors.Count > 0)
        {
            // A single pair cannot vary its side and is let off.
            if (sides.Count == 1 && doors.Count > 1)
            {
                PathSide only = sides.First();
                _f.Note("$.doors", $"the good door is on the {only.ToString().ToLowerInvariant()} in every pair; put it on the other side in at least one so the player must read the doors");
            }

            // A pair counts as different when either of its acts differs. A list shorter than
            // MinDoorPairs is not judged on variety.
            if (deedPairs.Count < LevelLoader.MinDeedPairs && doors.Count >= LevelLoader.MinDoorPairs)
            {
                _f.Note("$.doors", $"the doors hold {deedPairs.Count} different deed pairs; a level holds at least {LevelLoader.MinDeedPairs}");
            }
        }

        return relatedTo;
    }

    /// <summary>
    /// MortalAt solved for distance: the place he reaches DeedAfterChoice seconds after the
    /// guardians reach the doors. Doors at 30 m, guardians from 0 m at 3 m/s and the mortal from 6
    /// m at 3 m/s give 10.25 + 0.3 = 10.55 s, so 6 + 10.55 × 3 = 37.65 m.
    /// </summary>
    private float NeededDeedAt(float doorsAt) =>
        _level.Mortal.Start + ((GuardiansAt(doorsAt) + DeedAfterChoice) * _level.Mortal.Speed);

    /// <summary>
    /// Resolves each id a door lists to a character of the level, checks its kind and its place
    /// against the deed, and records in relatedTo which pair claimed it. The door's act and the
    /// characters must have read, or there is nothing to compare.
    /// </summary>
    private void CheckDoorCharacters(int pairIndex, string key, DoorDefinition door, CharacterKind? needed, Dictionary<string, int> relatedTo)
    {
        string p = $"$.doors[{pairIndex}].{key}";
        if (!Sound($"{p}.act", $"{p}.characters", "$.characters"))
        {
            return;
        }

        // Set once a listed character fills the role the deed needs, or stands wrongly in its
        // place, so that the closing test does not also report the role as empty.
        bool found = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < door.Characters.Count; c++)
        {
            string id = door.Characters[c];
            string cp = $"{p}.characters[{c}]";
            if (!Sound(cp))
            {
                continue;
            }

            if (id == LevelLoader.MortalId)
            {
                _f.Note(cp, "the mortal is always related first; list only the encounter characters");
                continue;
            }

            if (!seen.Add(id))
            {
                _f.Note(cp, $"'{id}' is listed twice");
                continue;
            }

            CharacterDefinition? character = _level.FindCharacter(id);
            if (character is null)
            {
                string known = _level.Characters.Count == 0 ? "the level has none" : "the level's characters are " + string.Join(", ", _level.Characters.Select(x => x.Id));
                _f.Note(cp, $"no character with id '{id}'; {known}");
                continue;
            }

            int index = IndexOf(character);
            // The first pair that names a character keeps it. Both doors of one pair may name the
            // same one, because only one of them is chosen in play.
            if (relatedTo.TryGetValue(id, out int otherPair) && otherPair != pairIndex)
            {
                _f.Note(cp, $"'{id}' already takes part in door pair {otherPair}; each character belongs to one door pair");
            }
            else
            {
                relatedTo[id] = pairIndex;
            }

            if (!Sound($"$.characters[{index}].kind"))
            {
                found = true;
                continue;
            }

            // When needed is null this holds for every kind, so a deed the mortal does alone
            // accepts no character.
            if (character.Kind != needed)
            {
                // The wrong character stands in for the missing one: one problem, not two.
                found = true;
                string deed = door.DeedName;
                _f.Note(cp, needed is null
                    ? $"'{id}' ({character.Kind}) has no part in {deed}, which the mortal does alone"
                    : $"'{id}' is a {character.Kind}; a {deed} deed needs a {needed}");
                continue;
            }

            found = true;
            DoorPairDefinition pair = _level.Doors[pairIndex];
            // The note sits on the character and does not mention the door, so the same fault
            // found through both doors of a pair has the same path and text and is listed once.
            if (Sound($"$.doors[{pairIndex}].deedAt", $"$.characters[{index}].at") && MathF.Abs(character.At - pair.DeedAt) > CharacterReach)
            {
                _f.Note($"$.characters[{index}].at", $"'{id}' stands at {M(character.At)} m, {M(MathF.Abs(character.At - pair.DeedAt))} m from the deed at {M(pair.DeedAt)} m; a character stands within {M(CharacterReach)} m of its deed");
            }
        }

        if (needed is { } kind && !found)
        {
            _f.Note($"{p}.characters", $"a {door.DeedName} deed needs a {kind} among the door's characters");
        }
    }

    /// <summary>
    /// CharacterDefinition is a record, whose equality compares values. Comparing references finds
    /// the very object passed in, so messages point at its own entry; -1 means it is not in the
    /// list.
    /// </summary>
    private int IndexOf(CharacterDefinition character)
    {
        for (int i = 0; i < _level.Characters.Count; i++)
        {
            if (ReferenceEquals(_level.Characters[i], character))
            {
                return i;
            }
        }

        return -1;
    }

    private void CheckCharacters(Dictionary<string, int> relatedTo)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int gigis = 0;
        for (int i = 0; i < _level.Characters.Count; i++)
        {
            CharacterDefinition c = _level.Characters[i];
            string p = $"$.characters[{i}]";
            if (Sound($"{p}.id"))
            {
                if (!IsId(c.Id))
                {
                    _f.Note($"{p}.id", $"'{c.Id}' is not an id; ids are 1 to 32 letters, digits, '-' or '_', starting with a letter");
                }
                else if (c.Id == LevelLoader.MortalId)
                {
                    _f.Note($"{p}.id", $"'{LevelLoader.MortalId}' is the mortal's own id; choose another");
                }
                else if (!ids.Add(c.Id))
                {
                    // Add both tests and records the id, so of two equal ids the later one is
                    // noted.
                    _f.Note($"{p}.id", $"the id '{c.Id}' is used by another character already");
                }
                else if (Sound("$.doors") && !relatedTo.ContainsKey(c.Id))
                {
                    _f.Note($"{p}.id", $"'{c.Id}' takes part in no door's deed; relate it to a door or remove it");
                }
            }

            // The counter moves only for a Gigi, as it stands last in the condition. Testing for
            // exactly 2 puts one note on the second and none on a third.
            if (Sound($"{p}.kind") && c.Kind == CharacterKind.Gigi && ++gigis == 2)
            {
                _f.Note($"{p}.kind", "a level has one Gigi: the mortal's kiss and slap aim at her");
            }

            // With a road 8 m wide the offset may be 1 to 10 m to either side, so a character may
            // stand on the road but not on the mortal's line.
            if (Sound($"{p}.offset") && Sound("$.path.width") && (MathF.Abs(c.Offset) < 1f || MathF.Abs(c.Offset) > (_level.Path.Width / 2f) + 6f))
            {
                _f.Note($"{p}.offset", $"{M(c.Offset)} m; a character stands beside the mortal's line, 1 to {M((_level.Path.Width / 2f) + 6f)} m to either side");
            }

            if (_path is not null && Sound($"{p}.at") && c.At > _path.Length)
            {
                _f.Note($"{p}.at", $"{M(c.At)} m is beyond the path's end at {M(_path.Length)} m");
            }
        }
    }

    /// <summary>
    /// The first character must be an ASCII letter; the length test comes first so that an empty id
    /// is not indexed.
    /// </summary>
    private static bool IsId(string id)
    {
        if (id.Length is 0 or > 32 || !char.IsAsciiLetter(id[0]))
        {
            return false;
        }

        foreach (char ch in id)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    private void CheckCollectibles()
    {
        for (int i = 0; i < _level.Collectibles.Count; i++)
        {
            CollectibleDefinition c = _level.Collectibles[i];
            string p = $"$.collectibles[{i}]";
            // The ends of the steering range are reachable, so an offset equal to either passes.
            if (Sound($"{p}.offset", "$.steering.min", "$.steering.max") && (c.Offset < _level.Steering.Min || c.Offset > _level.Steering.Max))
            {
                _f.Note($"{p}.offset", $"{M(c.Offset)} m is out of the guardians' reach; the steering range is {M(_level.Steering.Min)} to {M(_level.Steering.Max)}");
            }

            if (!Sound($"{p}.at"))
            {
                continue;
            }

            // Both ends are excluded here. A collectible off the way skips the door test and gets
            // one note for its place.
            if (Sound("$.guardians.start", "$.finishAt") && (c.At <= _level.Guardians.Start || c.At >= _level.FinishAt))
            {
                _f.Note($"{p}.at", $"{M(c.At)} m is not on the way; collectibles lie between the guardians' start at {M(_level.Guardians.Start)} m and the finish at {M(_level.FinishAt)} m");
                continue;
            }

            for (int d = 0; d < _level.Doors.Count; d++)
            {
                // With doors at 30 m, anything between 27.5 and 32.5 m is too near, while those
                // two places pass. The first pair in the way ends the search.
                if (Sound($"$.doors[{d}].at") && MathF.Abs(_level.Doors[d].At - c.At) < CollectibleClearance)
                {
                    _f.Note($"{p}.at", $"{M(c.At)} m is inside door pair {d} at {M(_level.Doors[d].At)} m; collectibles lie between the door pairs, at least {M(CollectibleClearance)} m from them");
                    break;
                }
            }
        }
    }

    private void CheckFinish()
    {
        if (!Sound("$.finishAt"))
        {
            return;
        }

        if (_path is not null && _level.FinishAt > _path.Length)
        {
            _f.Note("$.finishAt", $"{M(_level.FinishAt)} m is beyond the path's end at {M(_path.Length)} m");
        }

        // Walks back from the end of the list to the last deed whose place read. CheckDoors notes
        // deeds that are out of order, so the last in the list stands for the furthest. A deed at
        // 90 m asks for a finish at 92 m or later.
        for (int i = _level.Doors.Count - 1; i >= 0; i--)
        {
            if (Sound($"$.doors[{i}].deedAt"))
            {
                float last = _level.Doors[i].DeedAt;
                if (_level.FinishAt < last + 2f)
                {
                    _f.Note("$.finishAt", $"the finish at {M(_level.FinishAt)} m comes before the last deed at {M(last)} m is done; at least {M(last + 2f)} m");
                }

                break;
            }
        }
    }

    /// <summary>
    /// Checks where each prop definition puts its pieces and adds up the pieces over all of them.
    /// Definitions that failed to read or run past the path's end are left out of the total.
    /// </summary>
    private void CheckProps()
    {
        int count = 0;
        for (int i = 0; i < _level.Scenery.Props.Count; i++)
        {
            PropDefinition prop = _level.Scenery.Props[i];
            string p = $"$.scenery.props[{i}]";
            if (!Sound(p))
            {
                continue;
            }

            // Half the road plus a 0.5 m margin: 4.5 m for a width of 8 m, on either side.
            if (Sound($"{p}.offset", "$.path.width") && MathF.Abs(prop.Offset) < (_level.Path.Width / 2f) + 0.5f)
            {
                _f.Note($"{p}.offset", $"{M(prop.Offset)} m puts the {prop.Kind} on the {M(_level.Path.Width)} m road; props stand at least {M((_level.Path.Width / 2f) + 0.5f)} m to the side");
            }

            if (_path is not null && (prop.From > _path.Length || prop.To > _path.Length))
            {
                _f.Note(p, $"the {prop.Kind} reaches {M(Math.Max(prop.From, prop.To))} m, beyond the path's end at {M(_path.Length)} m");
                continue;
            }

            // One definition may place several pieces, so placements are counted, not definitions.
            // This comes before the water tests, whose early exits would otherwise leave pieces
            // out.
            count += prop.Placements().Count();
            if (_path is null || !Sound("$.water"))
            {
                continue;
            }

            bool floats = prop.Kind is PropKind.Boat or PropKind.Buoy;
            if (floats && _level.Water is null)
            {
                _f.Note(p, $"the {prop.Kind} floats on water, and the level has none");
                continue;
            }

            // Every piece is tested, as part of a row may be wet and part dry. The first misplaced
            // one ends the loop, giving one note for the whole definition.
            foreach (Vector3 position in prop.Positions(_path))
            {
                // A level without water counts as dry everywhere.
                bool wet = _level.Water?.Covers(position) ?? false;
                if (floats && !wet)
                {
                    _f.Note(p, $"the {prop.Kind} at ({M(position.X)}, {M(position.Z)}) is not on the water");
                    break;
                }

                if (!floats && wet)
                {
                    _f.Note(p, $"the {prop.Kind} at ({M(position.X)}, {M(position.Z)}) stands in the water");
                    break;
                }
            }
        }

        if (count > MaxProps)
        {
            _f.Note("$.scenery.props", $"{count} props; a level places at most {MaxProps}");
        }
    }

    private void CheckWater()
    {
        if (_level.Water is not { } water || !Sound("$.water"))
        {
            return;
        }

        // An empty area ends the check here, so it is not also tested against the road.
        if (water.Size.X <= 0f || water.Size.Y <= 0f)
        {
            _f.Note("$.water.size", "the water's width and depth are above 0");
            return;
        }

        if (_path is null || !Sound("$.path.width"))
        {
            return;
        }

        float half = _level.Path.Width / 2f;
        // Samples the road's left edge, right edge and middle at every metre from the start. The
        // first wet sample is reported and ends the check, so a long crossing gives one note.
        for (float d = 0f; d <= _path.Length; d += 1f)
        {
            if (water.Covers(_path.PointBeside(d, -half)) || water.Covers(_path.PointBeside(d, half)) || water.Covers(_path.PointAt(d)))
            {
                _f.Note("$.water", $"the road runs through the water at {M(d)} m along the path");
                return;
            }
        }
    }

    /// <summary>
    /// Drops the height, so Z becomes the second component: (3, 50, 10) gives (3, 10). A branch
    /// that climbs steeply is thus judged by its course over the ground.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The unsigned angle in degrees, 0 to 180. A vector with almost no length has no direction and
    /// gives 0, which CheckBranches takes as too narrow between the branches but as no turn back
    /// from the path.
    /// </summary>
    private static float Angle(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        float cos = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        // Rounding can push the cosine of two parallel vectors slightly past 1, where Acos gives
        // NaN; NaN fails every comparison, so without the clamp a bad angle would pass unnoticed.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }
}
