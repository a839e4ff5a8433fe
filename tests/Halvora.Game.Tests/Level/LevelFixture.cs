/*
 * Supplies one sound level as JSON text, and copies of it with chosen fields changed, so that a
 * test can break one rule while the rest stays valid. A change is a JSON path with a new node.
 * `With` parses the text afresh, hands the changes one by one to `Apply`, and writes the tree back
 * out as text for the loader. `Apply` splits the path into keys and indexes, walks to the parent
 * of the last step, and sets or removes the entry there. The text is constant and each call builds
 * its own tree, so one test's changes do not reach another.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvora.Game.Tests.Level;

/// <summary>
/// A small sound level (five door pairs, one of each deed pair) that tests break one field at a time,
/// addressed by the same JSON paths the loader reports.
/// </summary>
internal static class LevelFixture
{
    /// <summary>
    /// Must agree with the `name` field in `Text`: the loader compares that name with the file's,
    /// so `Level_Fixture.json` calls for `Fixture`.
    /// </summary>
    public const string FileName = "Level_Fixture.json";

    /// <summary>
    /// Tests take expected values from these numbers, so a change here moves them. Good sides
    /// alternate, starting on the left, and each deed lies 10 m past its doors. The mortal starts 7
    /// m ahead at the guardians' speed, so it is at 31 m when they reach the doors at 24 m, still
    /// short of the deed at 34 m.
    /// </summary>
    public const string Text = """
        {
          "format": 1,
          "name": "Fixture",
          "scenery": {
            "theme": "Park",
            "props": [
              {"kind": "Tree", "from": 2, "to": 120, "every": 10, "offset": -7},
              {"kind": "Boat", "at": 60, "offset": 20},
              {"kind": "Bench", "at": 30, "offset": 5, "turn": 90, "scale": 1.2, "color": "#F2C46D"}
            ]
          },
          "colors": {"sky": "#BFE3F5", "heavenFog": "#F7EBC8", "hellFog": "#5C1010", "normalWater": "#6CC3D9", "hellWater": "#C2410C"},
          "water": {"center": [30, -60], "size": [20, 30], "height": -0.3},
          "path": {
            "width": 6,
            "points": [[0, 0, 0], [0, 0, -40], [4, 0, -80], [0, 0, -120], [0, 0, -136]],
            "heaven": {"points": [[-5, 2, -142], [-10, 4, -150]], "connectionTag": "HeavenConnection", "endTag": "HeavenEnd"},
            "hell": {"points": [[5, -1, -142], [10, -2, -150]], "connectionTag": "HellConnection", "endTag": "HellEnd"}
          },
          "mortal": {"start": 7, "speed": 3.2},
          "guardians": {"start": 0, "speed": 3.2, "height": 1.4},
          "steering": {"min": -2, "max": 2, "sensitivity": 1.5},
          "camera": {"follow": [0, 4, -7], "action": [6, 1.8, 1], "actionDuration": 1.6, "heaven": [0, 2, 6], "hell": [0, 2, 6]},
          "characters": [
            {"id": "girl1", "kind": "Girl", "at": 57, "offset": 3.5},
            {"id": "gigi1", "kind": "Gigi", "at": 79, "offset": -3.5},
            {"id": "hobo1", "kind": "Hobo", "at": 101, "offset": 3.5}
          ],
          "doors": [
            {"at": 24, "deedAt": 34, "goodSide": "left",
             "good": {"act": "PlantTrees", "value": 10, "characters": []}, "bad": {"act": "ThrowDumb", "value": -10, "characters": []}},
            {"at": 46, "deedAt": 56, "goodSide": "right",
             "good": {"act": "GoodWords", "value": 8, "characters": ["girl1"]}, "bad": {"act": "BadWords", "value": -8, "characters": ["girl1"]}},
            {"at": 68, "deedAt": 78, "goodSide": "left",
             "good": {"act": "KissTheGirl", "value": 10, "characters": ["gigi1"]}, "bad": {"act": "SlapTheGirl", "value": -10, "characters": ["gigi1"]}},
            {"at": 90, "deedAt": 100, "goodSide": "right",
             "good": {"act": "SaveTheHobo", "value": 12, "characters": ["hobo1"]}, "bad": {"act": "RobTheHobo", "value": -12, "characters": ["hobo1"]}},
            {"at": 112, "deedAt": 122, "goodSide": "left",
             "good": {"act": "Sidewalk", "value": 6, "characters": []}, "bad": {"act": "Road", "value": -6, "characters": []}}
          ],
          "collectibles": [
            {"at": 14, "offset": 0, "value": 2, "coins": 5},
            {"at": 35, "offset": -1.5, "value": 3, "coins": 10},
            {"at": 57, "offset": 1.5, "value": 2.5, "coins": 8}
          ],
          "finishAt": 130,
          "confetti": {
            "batches": [{"delay": 0, "launchers": [{"offset": [-3, 0, 1], "count": 80}, {"offset": [3, 0, 1], "count": 80}]}],
            "delayAfter": 0.5
          }
        }
        """;

    /// <summary>The fixture with each (JSON path, new value) applied; a null value removes the field.</summary>
    public static string With(params (string Path, JsonNode? Value)[] changes)
    {
        JsonNode root = JsonNode.Parse(Text)!;
        // Changes apply in the order given, each to the result of the one before, so removing an
        // array element shifts the indexes that later paths must use.
        foreach ((string path, JsonNode? value) in changes)
        {
            Apply(root, path, value);
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A JSON value from its text, for the tables of cases ("\"PlantTree\"", "10.5", "[[0,0,0]]").</summary>
    public static JsonNode? Value(string json) => json == "REMOVE" ? null : JsonNode.Parse(json);

    /// <summary>
    /// Needs a path that starts with `$.` and whose parent exists; only the last key may be new.
    /// `$.doors[2].good.act` becomes the steps doors, 2, good, act.
    /// </summary>
    private static void Apply(JsonNode root, string path, JsonNode? value)
    {
        var steps = new List<object>();
        foreach (string part in path[2..].Split('.'))
        {
            string name = part;
            int bracket = name.IndexOf('[', StringComparison.Ordinal);
            string rest = bracket >= 0 ? name[bracket..] : string.Empty;
            steps.Add(bracket >= 0 ? name[..bracket] : name);
            // Repeats for nested indexes: `points[1][2]` gives points, 1, 2.
            while (rest.Length > 0)
            {
                int close = rest.IndexOf(']', StringComparison.Ordinal);
                steps.Add(int.Parse(rest[1..close], System.Globalization.CultureInfo.InvariantCulture));
                rest = rest[(close + 1)..];
            }
        }

        JsonNode node = root;
        // Stops one step short, because a node is replaced or removed through its parent.
        for (int i = 0; i < steps.Count - 1; i++)
        {
            node = steps[i] is int index ? node[index]! : node[(string)steps[i]]!;
        }

        switch (steps[^1])
        {
            case int index when value is null:
                // Takes the element out rather than leaving a null, so removing `$.doors[4]`
                // leaves four doors.
                node.AsArray().RemoveAt(index);
                break;
            case int index:
                node[index] = value;
                break;
            case string key when value is null:
                node.AsObject().Remove(key);
                break;
            case string key:
                // Adds the key when it is absent, which is how a test plants an unknown field such
                // as `colour`.
                node[key] = value;
                break;
        }
    }
}
