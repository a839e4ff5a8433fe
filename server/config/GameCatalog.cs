/*
 * Turns the games file into an immutable set of game configurations, and answers whether a game id
 * and secret key belong together. Load reads the text and Parse walks the JSON from the root
 * through each game to its A/B tests, with the nested Reader checking the kind and range of values
 * on the way. The first problem ends the load with a GameCatalogException that names the source
 * and, once the text parses, the path of the bad setting. The lookup table is filled only in the
 * constructor, so Authenticate reads it without a lock.
 */
using System.Text.Json;

namespace Kiv.GmServer.Config;

/// <summary>The games this server serves, read once from the games file. Lookups by id never allocate;
/// an unknown id and a wrong secret look the same to the caller.</summary>
internal sealed class GameCatalog
{
    // Compared against when the game id is unknown, so that case costs the same time as a wrong secret.
    private static readonly byte[] s_decoyHash = new byte[32];

    private readonly Dictionary<int, GameConfig> _games;

    /// <summary>
    /// Also called directly with ready-made configurations, as the embedded server does with its
    /// single game, so it checks for duplicate ids itself instead of relying on Parse.
    /// </summary>
    public GameCatalog(IEnumerable<GameConfig> games)
    {
        _games = new Dictionary<int, GameConfig>();
        foreach (var game in games)
        {
            if (!_games.TryAdd(game.Id, game))
            {
                throw new ArgumentException($"game id {game.Id} appears twice", nameof(games));
            }
        }
    }

    public IReadOnlyCollection<GameConfig> Games => _games.Values;

    public GameConfig? Authenticate(int gameId, string secretKey)
    {
        if (_games.TryGetValue(gameId, out var game))
        {
            return game.SecretMatches(secretKey) ? game : null;
        }
        // The result is dropped: whatever the comparison says, an id outside the catalog yields
        // null.
        GameConfig.SecretHashMatches(s_decoyHash, secretKey);
        return null;
    }

    /// <summary>
    /// An unreadable file becomes a GameCatalogException, which the program prints as one line
    /// before it exits with code 2.
    /// </summary>
    public static GameCatalog Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameCatalogException($"games file '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Works on text alone; source only labels the error messages and is never opened here.
    /// </summary>
    public static GameCatalog Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, so the file may be annotated by hand.
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new GameCatalogException($"games file '{source}' is not valid JSON: {e.Message}");
        }
        // Elements are views into the document and are unusable once it is disposed, so everything
        // a GameConfig keeps is copied out as numbers, strings or arrays inside this block.
        using (document)
        {
            var reader = new Reader(source);
            var root = document.RootElement;
            reader.Expect(root, JsonValueKind.Object, "the top level");
            var gamesElement = reader.Required(root, "games", "the top level");
            reader.Expect(gamesElement, JsonValueKind.Array, "games");
            var games = new List<GameConfig>();
            var seen = new HashSet<int>();
            var index = 0;
            foreach (var gameElement in gamesElement.EnumerateArray())
            {
                var where = $"games[{index}]";
                var game = ReadGame(reader, gameElement, where);
                // Checked before the constructor would see it, so that the message can point at
                // the entry, such as games[1].id.
                if (!seen.Add(game.Id))
                {
                    throw reader.Error($"{where}.id", $"game id {game.Id} appears twice");
                }
                games.Add(game);
                index++;
            }
            // An empty list is refused, which also guarantees the embedded server a first game to
            // take as its template.
            if (games.Count == 0)
            {
                throw reader.Error("games", "lists no game");
            }
            return new GameCatalog(games);
        }
    }

    private static GameConfig ReadGame(Reader reader, JsonElement element, string where)
    {
        reader.Expect(element, JsonValueKind.Object, where);
        var id = reader.Int(reader.Required(element, "id", where), $"{where}.id", 1, int.MaxValue);
        var hashText = reader.Text(reader.Required(element, "secretKeySha256", where), $"{where}.secretKeySha256");
        byte[] hash;
        try
        {
            // Wrong length and non-hex digits both end as an empty array, so the length check
            // below reports them with one message. For example, 63 digits give 0 bytes, not 32,
            // and are refused.
            hash = hashText.Length == 64 ? Convert.FromHexString(hashText) : [];
        }
        catch (FormatException)
        {
            hash = [];
        }
        if (hash.Length != 32)
        {
            throw reader.Error($"{where}.secretKeySha256", "must be the 64 hex digits of the SHA-256 of the secret key");
        }
        var gameSettings = reader.ObjectText(element, "gameSettings", where);
        var settings = reader.ObjectText(element, "settings", where);

        var abTests = new List<AbTestConfig>();
        if (element.TryGetProperty("abTests", out var testsElement))
        {
            reader.Expect(testsElement, JsonValueKind.Array, $"{where}.abTests");
            var testIndex = 0;
            var testIds = new HashSet<int>();
            foreach (var testElement in testsElement.EnumerateArray())
            {
                var test = ReadAbTest(reader, testElement, $"{where}.abTests[{testIndex}]");
                if (!testIds.Add(test.Id))
                {
                    throw reader.Error($"{where}.abTests[{testIndex}].id", $"test id {test.Id} appears twice");
                }
                abTests.Add(test);
                testIndex++;
            }
        }

        // Keys ignore case, so "abc" and "ABC" in one file count as the same model and are refused
        // as a duplicate.
        var quality = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        if (element.TryGetProperty("qualityByDeviceModel", out var qualityElement))
        {
            reader.Expect(qualityElement, JsonValueKind.Object, $"{where}.qualityByDeviceModel");
            foreach (var entry in qualityElement.EnumerateObject())
            {
                var at = $"{where}.qualityByDeviceModel[\"{entry.Name}\"]";
                // An empty name fails before its value is read; otherwise the value is
                // range-checked first, so a repeated model with the value 11 is reported for its
                // range.
                if (entry.Name.Length == 0 || !quality.TryAdd(entry.Name, reader.Int(entry.Value, at, 1, 10)))
                {
                    throw reader.Error(at, "device models must be non-empty and appear once");
                }
            }
        }

        var learnMin = 3;
        if (element.TryGetProperty("learnQualityMinReports", out var learnElement))
        {
            learnMin = reader.Int(learnElement, $"{where}.learnQualityMinReports", 0, 1_000_000);
        }
        return new GameConfig(id, hash, gameSettings, settings, abTests, quality, learnMin);
    }

    private static AbTestConfig ReadAbTest(Reader reader, JsonElement element, string where)
    {
        reader.Expect(element, JsonValueKind.Object, where);
        // Test id 0 means "no test" to the client, so it cannot name one.
        var id = reader.Int(reader.Required(element, "id", where), $"{where}.id", 1, int.MaxValue);
        var active = true;
        if (element.TryGetProperty("active", out var activeElement))
        {
            // The kind is tested first because GetBoolean throws its own exception, without the
            // path, on anything else. A test without this property is active.
            if (activeElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw reader.Error($"{where}.active", "must be true or false");
            }
            active = activeElement.GetBoolean();
        }
        var groupsElement = reader.Required(element, "groups", where);
        reader.Expect(groupsElement, JsonValueKind.Array, $"{where}.groups");
        var groups = new List<AbGroupConfig>();
        var groupNumbers = new HashSet<int>();
        // A long, because weights go up to 1,000,000 and 2,148 such groups would already overflow
        // an int.
        long total = 0;
        var index = 0;
        foreach (var groupElement in groupsElement.EnumerateArray())
        {
            var at = $"{where}.groups[{index}]";
            reader.Expect(groupElement, JsonValueKind.Object, at);
            var group = reader.Int(reader.Required(groupElement, "group", at), $"{at}.group", 0, int.MaxValue);
            // Zero is allowed: AssignGroup picks a group only when its bucket is below the weight,
            // so such a group is listed but gets no player.
            var weight = reader.Int(reader.Required(groupElement, "weight", at), $"{at}.weight", 0, 1_000_000);
            if (!groupNumbers.Add(group))
            {
                throw reader.Error($"{at}.group", $"group {group} appears twice");
            }
            // File order is kept and matters, since AssignGroup walks the groups in turn. With
            // weights 30 then 70, bucket 20 falls into the first group; with the two swapped, it
            // falls into the other, so reordering moves players.
            groups.Add(new AbGroupConfig(group, weight));
            total += weight;
            index++;
        }
        if (total <= 0)
        {
            throw reader.Error($"{where}.groups", "needs at least one group with a positive weight");
        }
        return new AbTestConfig(id, active, groups);
    }

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write throw themselves and
        /// the compiler sees that the path ends there.
        /// </summary>
        public GameCatalogException Error(string where, string problem) =>
            new($"games file '{source}': {where}: {problem}");

        public void Expect(JsonElement element, JsonValueKind kind, string where)
        {
            if (element.ValueKind != kind)
            {
                throw Error(where, $"must be a JSON {kind.ToString().ToLowerInvariant()}, found {element.ValueKind.ToString().ToLowerInvariant()}");
            }
        }

        public JsonElement Required(JsonElement parent, string name, string where)
        {
            // TryGetProperty throws on anything but an object, so callers run Expect on the parent
            // first. A property set to null counts as present and is refused by the later kind
            // check.
            if (!parent.TryGetProperty(name, out var value))
            {
                throw Error(where, $"\"{name}\" is missing");
            }
            return value;
        }

        public int Int(JsonElement element, string where, int min, int max)
        {
            // The kind comes first because TryGetInt32 throws on a non-number; it returns false
            // for 3.5 or a value beyond the int range.
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var value) || value < min || value > max)
            {
                throw Error(where, $"must be a whole number from {min} to {max}");
            }
            return value;
        }

        public string Text(JsonElement element, string where)
        {
            Expect(element, JsonValueKind.String, where);
            return element.GetString()!;
        }

        public string ObjectText(JsonElement parent, string name, string where)
        {
            if (!parent.TryGetProperty(name, out var value))
            {
                // Only a missing property defaults to an empty object; an explicit null is refused
                // below.
                return "{}";
            }
            Expect(value, JsonValueKind.Object, $"{where}.{name}");
            // Re-serialised compactly: the client decodes this text, so it must be plain JSON without comments.
            return JsonSerializer.Serialize(value);
        }
    }
}
