/*
 * Turns a level's JSON text into a LevelDefinition, or into a list of problems when anything in it
 * is wrong. Load finds the text by level name and hands it to Parse, which makes one JsonFields
 * and passes it through Read, the small Read… methods and then LevelChecks, so that problems from
 * all of them gather in one list. A reader that meets a bad value reports it and returns a
 * placeholder instead of throwing, which lets one run go on to the later fields. Placeholders stay
 * inside because Parse gives out the level only when the list is empty. Each JSON object's Finish
 * is called after its fields are read.
 */
using System.Numerics;
using System.Text.Json;
using static Halvora.Game.Level.Data.JsonFields;

namespace Halvora.Game.Level.Data;

/// <summary>
/// Reads a level file into a <see cref="LevelDefinition"/> and checks every field and reference: kinds,
/// ranges, deeds against their doors, characters against their deeds, and the geometry (the order in
/// which the guardians and the mortal pass the doors, the branches, what stands on the road). Every
/// problem of the file is reported with the file, the JSON path and the rule; a file with any problem
/// yields no level.
/// </summary>
public static class LevelLoader
{
    /// <summary>The version of the format this loader reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Read passes this and MaxDoorPairs to the "doors" list as its bounds, so 5 and 8 pairs are
    /// accepted while 4 and 9 are outside.
    /// </summary>
    public const int MinDoorPairs = 5;
    public const int MaxDoorPairs = 8;
    public const int MinDeedPairs = 4;

    /// <summary>The largest meter value a door or collectible moves: the bar's displayed range.</summary>
    public const int MaxDeedValue = 50;

    public const string HeavenConnectionTag = "HeavenConnection";
    public const string HellConnectionTag = "HellConnection";
    public const string HeavenEndTag = "HeavenEnd";
    public const string HellEndTag = "HellEnd";

    /// <summary>The id by which doors could name the mortal; he is always related first, so it is reserved.</summary>
    public const string MortalId = "mortal";

    /// <summary>
    /// The bound in metres for path coordinates, on either side of zero, and the upper end for
    /// places along the path, which start at 0. On a path longer than 2000 m, the stretch beyond
    /// that distance can't be given as a place in the file.
    /// </summary>
    private const float CoordinateLimit = 2000f;

    /// <summary>The asset path the game loads a level by.</summary>
    public static string AssetPath(string name) => "Levels/Level_" + name;

    /// <summary>
    /// For "Park" this gives "Level_Park.json", the name shown in problems. It has no folder,
    /// unlike AssetPath, which gives "Levels/Level_Park" without the extension; Load adds ".json"
    /// to that one when it reads.
    /// </summary>
    public static string FileName(string name) => "Level_" + name + ".json";

    /// <summary>Loads the level <paramref name="name"/> from the assets' level folder.</summary>
    public static LoadResult<LevelDefinition> Load(string name)
    {
        string file = FileName(name);
        // The name is checked before it becomes part of a path to read, so a malformed name comes
        // back as a problem at the root "$" and no file access is tried.
        if (!LevelAssets.IsValidName(name))
        {
            return new(null, [new LevelProblem(file, "$", $"'{name}' is not a level name; names are 1 to {LevelAssets.MaxNameLength} letters and digits")]);
        }

        // A failed read takes the same shape as a failed parse: no level and one problem at "$"
        // carrying the reader's error. Callers therefore handle a missing file and a broken one
        // alike.
        return LevelAssets.TryReadText(AssetPath(name) + ".json", out string? text, out string error)
            ? Parse(file, text)
            : new(null, [new LevelProblem(file, "$", error)]);
    }

    /// <summary>Reads and checks the text of a level file; <paramref name="fileName"/> names it in problems and gives the expected level name.</summary>
    public static LoadResult<LevelDefinition> Parse(string fileName, string json)
    {
        // This one instance is handed to the readers and to LevelChecks. A reader that made its
        // own would report into a list that the final count doesn't see, and a broken level would
        // pass.
        var fields = new JsonFields(fileName);
        using JsonDocument? document = fields.Parse(json);
        // The document is disposed when Parse returns, and a JsonElement can't be used after that.
        // Readers must copy numbers, strings and enums into the definition and never keep an
        // element in it.
        if (document is null || fields.Object(document.RootElement, "$") is not { } root)
        {
            return new(null, fields.Problems);
        }

        LevelDefinition level = Read(fields, root);
        // The checks run even when Read has already reported problems, so one run can show both
        // kinds. The level they get may hold placeholders such as an empty path or a door value of
        // 0, and a new check has to cope with those.
        new LevelChecks(fields, level, fileName).Run();
        return new(fields.Problems.Count == 0 ? level : null, fields.Problems);
    }

    /// <summary>
    /// Reads the sections in turn, keeping null for one that is missing or isn't an object, and
    /// builds the definition only at the end. A new section needs a read here, above root.Finish,
    /// and a placeholder in the final initializer if its member may not be null.
    /// </summary>
    private static LevelDefinition Read(JsonFields f, ObjectFields root)
    {
        // The kind is tested first because TryGetInt32 throws on an element that isn't a number.
        // So "1" in quotes and 1.5 are both reported as wrong formats, and reading still goes on
        // with the remaining fields.
        if (root.Required("format", "the file format's version") is { } format &&
            !(format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out int version) && version == FormatVersion))
        {
            f.Report(root.PathOf("format"), $"{Describe(format)} is not a format this game reads; expected {FormatVersion}");
        }

        string name = root.Text("name", "the level's name, as in its file name");

        var scenery = Section(f, root, "scenery", "the theme and the props", s => new SceneryDefinition
        {
            Theme = s.Choice<SceneryTheme>("theme", "a scenery theme"),
            Props = s.List("props", 0, 200, "the props", (e, p) => ReadProp(f, e, p)),
        });

        var colors = Section(f, root, "colors", "the level's colours", c => new LevelColors
        {
            Sky = c.Color("sky", "the sky's colour"),
            HeavenFog = c.Color("heavenFog", "the fog during play and for heaven"),
            HellFog = c.Color("hellFog", "the fog for hell"),
            NormalWater = c.Color("normalWater", "the water's colour during play"),
            HellWater = c.Color("hellWater", "the water's colour for hell"),
        });

        WaterDefinition? water = null;
        // Water is read with Optional and not through Section because a level may leave it out;
        // null is then a valid result and not a placeholder. This is also why w.Finish has to be
        // called by hand below.
        if (root.Optional("water") is { } waterElement && f.Object(waterElement, root.PathOf("water")) is { } w)
        {
            water = new WaterDefinition
            {
                Center = w.Vector2("center", CoordinateLimit, "the water's centre [x, z]"),
                Size = w.Vector2("size", CoordinateLimit, "the water's width and depth [x, z]"),
                Height = w.Number("height", -20f, 20f, "the water surface's height"),
            };
            w.Finish();
        }

        // The two branches are sections nested in the path's own, so a broken branch is replaced
        // by EmptyBranch while the width, the points and the other branch keep the values read.
        var path = Section(f, root, "path", "the main path and its two branches", p => new PathDefinition
        {
            Width = p.Number("width", 2f, 30f, "the road's width in metres"),
            Points = p.List("points", 2, 128, "a path", (e, ip) => ReadPoint(f, e, ip)),
            Heaven = Section(f, p, "heaven", "the heaven branch", b => ReadBranch(f, b)) ?? EmptyBranch(),
            Hell = Section(f, p, "hell", "the hell branch", b => ReadBranch(f, b)) ?? EmptyBranch(),
        });

        var mortal = Section(f, root, "mortal", "the mortal's start and speed", m => new ActorDefinition
        {
            Start = m.Number("start", 0f, CoordinateLimit, "the mortal's start along the path"),
            Speed = m.Number("speed", 0.5f, 20f, "the mortal's walking speed in metres per second"),
        });

        var guardians = Section(f, root, "guardians", "the guardian pair's start, speed and height", g => new GuardiansDefinition
        {
            Start = g.Number("start", 0f, CoordinateLimit, "the guardians' start along the path"),
            Speed = g.Number("speed", 0.5f, 20f, "the guardians' speed in metres per second"),
            Height = g.Number("height", 0.3f, 10f, "the guardians' hover height in metres"),
        });

        var steering = Section(f, root, "steering", "the steering range and sensitivity", s => new SteeringDefinition
        {
            Min = s.Number("min", -15f, 15f, "the lowest lateral offset"),
            Max = s.Number("max", -15f, 15f, "the highest lateral offset"),
            Sensitivity = s.Number("sensitivity", 0.05f, 10f, "the steering sensitivity"),
        });

        var camera = Section(f, root, "camera", "the camera offsets", c => new CameraDefinition
        {
            Follow = c.Vector("follow", 40f, "the follow camera's offset [right, up, forward] from the guardians"),
            Action = c.Vector("action", 40f, "the action camera's offset [right, up, forward] from the mortal"),
            ActionDuration = c.Number("actionDuration", 0.3f, 5f, "the action camera's time in seconds"),
            Heaven = c.Vector("heaven", 40f, "the heaven camera's offset [right, up, forward] from the branch end, forward pointing back along the branch"),
            Hell = c.Vector("hell", 40f, "the hell camera's offset [right, up, forward] from the branch end, forward pointing back along the branch"),
        });

        var characters = root.List("characters", 0, 32, "the encounter characters", (e, p) => ReadCharacter(f, e, p));
        var doors = root.List("doors", MinDoorPairs, MaxDoorPairs, "a level's door pairs", (e, p) => ReadDoorPair(f, e, p));
        var collectibles = root.List("collectibles", 0, 100, "the collectibles", (e, p) => ReadCollectible(f, e, p));
        float finishAt = root.Number("finishAt", 0f, CoordinateLimit, "the finish line's place along the path");

        var confetti = Section(f, root, "confetti", "the confetti batches", c => new ConfettiDefinition
        {
            Batches = c.List("batches", 1, 12, "the confetti", (e, p) => ReadBatch(f, e, p)),
            DelayAfter = c.Number("delayAfter", 0f, 10f, "the pause after the last batch in seconds"),
        });

        // Comes after the last read from root. A new top-level field has to be read above this
        // call, as the nested objects do with their own Finish.
        root.Finish();
        // The values after ?? fill the required members so that LevelChecks can walk a complete
        // object. They are not defaults for level files: these sections are asked for as required.
        return new LevelDefinition
        {
            Name = name,
            Scenery = scenery ?? new SceneryDefinition { Theme = default, Props = [] },
            Colors = colors ?? new LevelColors { Sky = default, HeavenFog = default, HellFog = default, NormalWater = default, HellWater = default },
            Water = water,
            Path = path ?? EmptyPath(),
            Mortal = mortal ?? new ActorDefinition { Start = 0f, Speed = 1f },
            Guardians = guardians ?? new GuardiansDefinition { Start = 0f, Speed = 1f, Height = 1f },
            Steering = steering ?? new SteeringDefinition { Min = -1f, Max = 1f, Sensitivity = 1f },
            Camera = camera ?? new CameraDefinition { Follow = default, Action = default, ActionDuration = 1f, Heaven = default, Hell = default },
            Characters = characters,
            Doors = doors,
            Collectibles = collectibles,
            FinishAt = finishAt,
            Confetti = confetti ?? new ConfettiDefinition { Batches = [], DelayAfter = 0f },
        };
    }

    private static PathDefinition EmptyPath() => new() { Width = 1f, Points = [], Heaven = EmptyBranch(), Hell = EmptyBranch() };

    private static BranchDefinition EmptyBranch() => new() { Points = [], ConnectionTag = string.Empty, EndTag = string.Empty };

    /// <summary>
    /// Reads one required object: fetches the key, checks that it is an object, lets the callback
    /// build the value, then calls Finish, so callbacks must not call it themselves. Null means
    /// that the callback never ran, and the caller supplies the placeholder with ??.
    /// </summary>
    private static T? Section<T>(JsonFields f, ObjectFields parent, string key, string meaning, Func<ObjectFields, T> read)
        where T : class
    {
        if (parent.Required(key, meaning) is not { } element || f.Object(element, parent.PathOf(key)) is not { } fields)
        {
            return null;
        }

        T value = read(fields);
        fields.Finish();
        return value;
    }

    /// <summary>
    /// Gives the zero vector when the element isn't an array of exactly three. When only a
    /// coordinate is wrong, that one becomes 0 and the others are kept, so two bad coordinates in
    /// one point give two problems.
    /// </summary>
    private static Vector3 ReadPoint(JsonFields f, JsonElement e, string path)
    {
        // A point is read like a vector field, through a one-field wrapper that keeps the path.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            f.Report(path, $"expected a point [x, y, z], got {(e.ValueKind == JsonValueKind.Array ? $"an array of {e.GetArrayLength()}" : Describe(e))}");
            return Vector3.Zero;
        }

        // Three slots are enough only because the length was checked above; a longer array would
        // run past the span's end and throw.
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // The kind comes first because GetDouble throws on anything but a number. The limit
            // itself is allowed: 2000 and -2000 pass, 2000.5 is reported. Comparing as double,
            // before the cast, keeps a value just over the limit from being rounded down to it.
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()) || Math.Abs(item.GetDouble()) > CoordinateLimit)
            {
                f.Report($"{path}[{i}]", item.ValueKind == JsonValueKind.Number
                    ? $"{item.GetRawText()} is out of range; coordinates lie from -{CoordinateLimit} to {CoordinateLimit}"
                    : $"expected a number, got {Describe(item)}");
                v[i] = 0f;
            }
            else
            {
                v[i] = (float)item.GetDouble();
            }

            i++;
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Called only inside Section, which finishes the object, so there is no Finish here. At least
    /// two points are asked for so that the connection point and the end are separate entries.
    /// </summary>
    private static BranchDefinition ReadBranch(JsonFields f, ObjectFields b) => new()
    {
        Points = b.List("points", 2, 32, "a branch (its connection point first, its end last)", (e, p) => ReadPoint(f, e, p)),
        ConnectionTag = b.Text("connectionTag", "the tag of the branch's first point"),
        EndTag = b.Text("endTag", "the tag of the branch's last point"),
    };

    /// <summary>
    /// Brings both ways of placing a prop into one form. "at": 50 becomes From 50, To 50 and Every
    /// 0, while a row keeps its own three values, with Every at least 1; an Every of 0 thus marks a
    /// single prop.
    /// </summary>
    private static PropDefinition ReadProp(JsonFields f, JsonElement e, string path)
    {
        var fallback = new PropDefinition { Kind = default, From = 0f, To = 0f, Every = 0f, Offset = 0f };
        if (f.Object(e, path) is not { } p)
        {
            return fallback;
        }

        PropKind kind = p.Choice<PropKind>("kind", "a prop");
        float from, to, every;
        bool single = p.Has("at");
        // Any one of the three keys makes it a row, so a lone "from" leads to "to" and "every"
        // being asked for too. With none of the four keys, the last branch asks for "at".
        bool row = p.Has("from") || p.Has("to") || p.Has("every");
        if (single && row)
        {
            f.Report(path, "a prop is placed either with 'at' or as a row with 'from', 'to' and 'every', not both");
            from = to = every = 0f;
            // The results of these four calls are dropped on purpose. The keys are only asked for,
            // so that p has seen them before p.Finish runs; the conflict itself is already
            // reported above.
            p.Optional("from");
            p.Optional("to");
            p.Optional("every");
            p.Optional("at");
        }
        else if (row)
        {
            from = p.Number("from", 0f, CoordinateLimit, "the row's start along the path");
            to = p.Number("to", 0f, CoordinateLimit, "the row's end along the path");
            every = p.Number("every", 1f, 200f, "the row's spacing in metres");
            // Both fields must be sound before they are compared, or a placeholder from a failed
            // read could cause a second, misleading problem. A row from 30 to 10 is reported at
            // "to"; equal ends are accepted.
            if (f.Sound(p.PathOf("from"), p.PathOf("to")) && to < from)
            {
                f.Report(p.PathOf("to"), $"the row ends at {to} before it starts at {from}");
            }
        }
        else
        {
            from = to = p.Number("at", 0f, CoordinateLimit, "the prop's place along the path");
            every = 0f;
        }

        var prop = new PropDefinition
        {
            Kind = kind,
            From = from,
            To = to,
            Every = every,
            Offset = p.Number("offset", -200f, 200f, "the prop's lateral offset"),
            Turn = p.OptionalNumber("turn", -360f, 360f, "the prop's turn in degrees", 0f),
            Scale = p.OptionalNumber("scale", 0.2f, 5f, "the prop's scale", 1f),
            Color = p.OptionalColor("color"),
        };
        p.Finish();
        return prop;
    }

    private static CharacterDefinition ReadCharacter(JsonFields f, JsonElement e, string path)
    {
        if (f.Object(e, path) is not { } c)
        {
            return new CharacterDefinition { Id = string.Empty, Kind = default, At = 0f, Offset = 0f };
        }

        var character = new CharacterDefinition
        {
            Id = c.Text("id", "the id doors relate the character by"),
            Kind = c.Choice<CharacterKind>("kind", "an encounter character"),
            At = c.Number("at", 0f, CoordinateLimit, "the character's place along the path"),
            Offset = c.Number("offset", -30f, 30f, "the character's lateral offset"),
        };
        c.Finish();
        return character;
    }

    /// <summary>
    /// The initializer's order is also the order in which problems are found: places, side, good
    /// door, bad door. For an element that isn't an object, the pair gets two doors of value 0,
    /// which lies outside the range of either door.
    /// </summary>
    private static DoorPairDefinition ReadDoorPair(JsonFields f, JsonElement e, string path)
    {
        if (f.Object(e, path) is not { } d)
        {
            DoorDefinition none = new() { IsGood = true, GoodAct = default, BadAct = default, Value = 0, Characters = [] };
            return new DoorPairDefinition { At = 0f, DeedAt = 0f, GoodSide = default, Good = none, Bad = none with { IsGood = false } };
        }

        var pair = new DoorPairDefinition
        {
            At = d.Number("at", 0f, CoordinateLimit, "the doors' place along the path"),
            DeedAt = d.Number("deedAt", 0f, CoordinateLimit, "the deed's trigger along the path"),
            GoodSide = ReadSide(f, d),
            Good = ReadDoor(f, d, "good", isGood: true),
            Bad = ReadDoor(f, d, "bad", isGood: false),
        };
        d.Finish();
        return pair;
    }

    /// <summary>
    /// The match is exact, so "Left" with a capital is reported. The left side returned after a
    /// problem is only a placeholder.
    /// </summary>
    private static PathSide ReadSide(JsonFields f, ObjectFields d)
    {
        if (d.Required("goodSide", "the side of the good door, \"left\" or \"right\"") is not { } e)
        {
            return PathSide.Left;
        }

        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        switch (text)
        {
            case "left":
                return PathSide.Left;
            case "right":
                return PathSide.Right;
            default:
                f.Report(d.PathOf("goodSide"), $"{(text is null ? Describe(e) : $"'{text}'")} is not a side; expected \"left\" or \"right\"");
                return PathSide.Left;
        }
    }

    /// <summary>
    /// The key and isGood must agree, because isGood decides which deeds are allowed, the sign of
    /// the value and the wording of problems.
    /// </summary>
    private static DoorDefinition ReadDoor(JsonFields f, ObjectFields pair, string key, bool isGood)
    {
        var fallback = new DoorDefinition { IsGood = isGood, GoodAct = default, BadAct = default, Value = 0, Characters = [] };
        string meaning = isGood ? "the good door" : "the bad door";
        if (pair.Required(key, meaning) is not { } element || f.Object(element, pair.PathOf(key)) is not { } d)
        {
            return fallback;
        }

        GoodActs good = default;
        BadActs bad = default;
        if (d.Required("act", "the door's deed") is { } act)
        {
            string actPath = d.PathOf("act");
            string goodNames = string.Join(", ", Deeds.AllGood);
            string badNames = string.Join(", ", Deeds.AllBad);
            string? text = act.ValueKind == JsonValueKind.String ? act.GetString() : null;
            if (text is null)
            {
                f.Report(actPath, $"expected a string naming a {(isGood ? "good" : "bad")} deed, got {Describe(act)}");
            }
            else if (isGood && IsName<GoodActs>(text))
            {
                // Enum.Parse can't fail here, since IsName has just found the text among the
                // enum's names. The file names only this door's own deed; the opposite one comes
                // from Deeds.Counterpart, so both members of the definition are filled.
                good = Enum.Parse<GoodActs>(text);
                bad = Deeds.Counterpart(good);
            }
            else if (!isGood && IsName<BadActs>(text))
            {
                bad = Enum.Parse<BadActs>(text);
                good = Deeds.Counterpart(bad);
            }
            else if (isGood && IsName<BadActs>(text))
            {
                f.Report(actPath, $"'{text}' is a bad deed, but this is the good door; expected one of {goodNames}");
            }
            else if (!isGood && IsName<GoodActs>(text))
            {
                f.Report(actPath, $"'{text}' is a good deed, but this is the bad door; expected one of {badNames}");
            }
            else
            {
                f.Report(actPath, $"'{text}' is not a {(isGood ? "good" : "bad")} deed; expected one of {(isGood ? goodNames : badNames)}");
            }
        }

        // The sign is tied to the door: a good one takes 1 to 50, a bad one -50 to -1, and 0 fits
        // neither. Flipping a door's kind in a file therefore means changing its value as well.
        int value = isGood
            ? d.Integer("value", 1, MaxDeedValue, "a good door's meter value")
            : d.Integer("value", -MaxDeedValue, -1, "a bad door's meter value");
        // Collects the ids as plain text without looking them up; here only the string kind and
        // the count of 0 to 4 matter. An entry of another kind is reported and becomes an empty
        // id.
        var characters = d.List("characters", 0, 4, "a door's related characters", (e, p) =>
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return e.GetString() ?? string.Empty;
            }

            f.Report(p, $"expected a character's id (a string), got {Describe(e)}");
            return string.Empty;
        });
        d.Finish();
        return new DoorDefinition { IsGood = isGood, GoodAct = good, BadAct = bad, Value = value, Characters = characters };
    }

    /// <summary>
    /// Compares with the declared names, case included, because Enum.Parse alone would also accept
    /// a number such as "3" or several names joined by commas.
    /// </summary>
    private static bool IsName<T>(string text)
        where T : struct, Enum => Array.IndexOf(Enum.GetNames<T>(), text) >= 0;

    /// <summary>
    /// Unlike a door's value, a collectible's may be fractional, zero or of either sign, from -25
    /// to 25. Coins are whole and can't be negative.
    /// </summary>
    private static CollectibleDefinition ReadCollectible(JsonFields f, JsonElement e, string path)
    {
        if (f.Object(e, path) is not { } c)
        {
            return new CollectibleDefinition { At = 0f, Offset = 0f, Value = 0f, Coins = 0 };
        }

        var collectible = new CollectibleDefinition
        {
            At = c.Number("at", 0f, CoordinateLimit, "the collectible's place along the path"),
            Offset = c.Number("offset", -15f, 15f, "the collectible's lateral offset"),
            Value = c.Number("value", -25f, 25f, "a collectible's meter value"),
            Coins = c.Integer("coins", 0, 500, "a collectible's coins"),
        };
        c.Finish();
        return collectible;
    }

    /// <summary>
    /// The limits multiply: 8 launchers of 400 pieces make 3200 in one batch, and the 12 batches
    /// that Read allows make 38,400. Keep that product in mind when raising any of them.
    /// </summary>
    private static ConfettiBatchDefinition ReadBatch(JsonFields f, JsonElement e, string path)
    {
        if (f.Object(e, path) is not { } b)
        {
            return new ConfettiBatchDefinition { Delay = 0f, Launchers = [] };
        }

        var batch = new ConfettiBatchDefinition
        {
            Delay = b.Number("delay", 0f, 10f, "the wait before the batch in seconds"),
            Launchers = b.List("launchers", 1, 8, "a confetti batch", (le, lp) =>
            {
                if (f.Object(le, lp) is not { } l)
                {
                    return new ConfettiLauncherDefinition { Offset = default, Count = 0 };
                }

                var launcher = new ConfettiLauncherDefinition
                {
                    Offset = l.Vector("offset", 30f, "the launcher's offset [right, up, forward] from the finish line"),
                    Count = l.Integer("count", 1, 400, "the launcher's pieces"),
                };
                // Each launcher is finished inside the callback, before the batch that holds it;
                // the callback's early return skips this because there is no object to finish.
                l.Finish();
                return launcher;
            }),
        };
        b.Finish();
        return batch;
    }
}
