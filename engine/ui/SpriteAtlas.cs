using System.Text.Json;
using Halvora.Engine.Assets;

namespace Halvora.Engine.UI;

/// <summary>
/// Sprites packed into one texture, looked up by name. An atlas is read from its index, a JSON file beside
/// the texture: <c>{"texture": "atlas.png", "width": W, "height": H, "sprites": {"coin": {"x":…, "y":…,
/// "w":…, "h":…, "border": [l, b, r, t]}}}</c> — rectangles in texture pixels from the top-left corner, the
/// border optional. The game's atlas (<see cref="Default"/>) is built from the SVG files under
/// assets/sprites/ when the app is built, and lies at <see cref="DefaultIndexPath"/>.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>The asset path of the game's atlas index.</summary>
    public const string DefaultIndexPath = "sprites/atlas.json";

    /// <summary>The asset path of the game's atlas texture (what the build step writes beside the index).</summary>
    public const string DefaultTexturePath = "sprites/atlas.png";

    private static Lazy<SpriteAtlas> _default = NewDefault();

    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteAtlas(string indexPath, string texturePath, int width, int height, Dictionary<string, Sprite> sprites)
    {
        IndexPath = indexPath;
        TexturePath = texturePath;
        Width = width;
        Height = height;
        _sprites = sprites;
    }

    /// <summary>
    /// The game's atlas, read on first use (or by <see cref="PreloadDefault"/>); throws
    /// <see cref="AssetException"/> when it is missing or malformed, every time it is asked for.
    /// </summary>
    public static SpriteAtlas Default => _default.Value;

    /// <summary>Starts reading the game's atlas on a worker, so the first <see cref="Default"/> finds it read (or waits for the rest).</summary>
    public static void PreloadDefault()
    {
        Lazy<SpriteAtlas> atlas = _default;
        if (!atlas.IsValueCreated)
        {
            ThreadPool.QueueUserWorkItem(static a =>
            {
                try
                {
                    _ = a.Value;
                }
                catch (AssetException)
                {
                    // Kept by the lazy value: whoever asks for the atlas gets the error.
                }
            }, atlas, preferLocal: false);
        }
    }

    /// <summary>The asset path of the index it was read from.</summary>
    public string IndexPath { get; }

    /// <summary>The asset path of the texture (beside the index).</summary>
    public string TexturePath { get; }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public int Count => _sprites.Count;

    /// <summary>Reads an atlas index by asset path; throws <see cref="AssetException"/> naming the file and the field at fault.</summary>
    public static SpriteAtlas Load(string indexPath) => Parse(AssetLibrary.LoadText(indexPath), indexPath);

    /// <summary>Reads an atlas index from its text; <paramref name="indexPath"/> names it in errors and places the texture.</summary>
    public static SpriteAtlas Parse(string json, string indexPath)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new AssetException($"Sprite atlas '{indexPath}': not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fault(indexPath, "$", "expected an object");
            }

            string texture = RequiredString(root, "texture", indexPath, "$.texture");
            if (texture.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(texture) || texture.Contains('\\'))
            {
                throw Fault(indexPath, "$.texture", $"'{texture}' must be a file name beside the index");
            }

            int width = RequiredInt(root, "width", indexPath, "$.width");
            int height = RequiredInt(root, "height", indexPath, "$.height");
            if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
            {
                throw Fault(indexPath, "$.sprites", "expected an object of sprites by name");
            }

            string folder = Path.GetDirectoryName(indexPath)?.Replace('\\', '/') ?? string.Empty;
            string texturePath = folder.Length == 0 ? texture : folder + "/" + texture;
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (JsonProperty entry in list.EnumerateObject())
            {
                string at = $"$.sprites.{entry.Name}";
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Fault(indexPath, at, "expected an object with x, y, w and h");
                }

                int x = RequiredInt(entry.Value, "x", indexPath, at + ".x", allowZero: true);
                int y = RequiredInt(entry.Value, "y", indexPath, at + ".y", allowZero: true);
                int w = RequiredInt(entry.Value, "w", indexPath, at + ".w");
                int h = RequiredInt(entry.Value, "h", indexPath, at + ".h");
                // In 64 bits: a huge x or y must not wrap round past the check.
                if ((long)x + w > width || (long)y + h > height)
                {
                    throw Fault(indexPath, at, $"the rectangle {x},{y} {w}×{h} leaves the {width}×{height} texture");
                }

                var border = System.Numerics.Vector4.Zero;
                if (entry.Value.TryGetProperty("border", out JsonElement b))
                {
                    if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
                    {
                        throw Fault(indexPath, at + ".border", "expected [left, bottom, right, top]");
                    }

                    var values = new float[4];
                    for (int i = 0; i < 4; i++)
                    {
                        if (!b[i].TryGetInt32(out int v) || v < 0)
                        {
                            throw Fault(indexPath, $"{at}.border[{i}]", "expected a whole number of pixels, 0 or more");
                        }

                        values[i] = v;
                    }

                    border = new System.Numerics.Vector4(values[0], values[1], values[2], values[3]);
                }

                sprites[entry.Name] = new Sprite(texturePath, new System.Numerics.Vector2(w, h), border, entry.Name, new UiRect(x, y, w, h));
            }

            return new SpriteAtlas(indexPath, texturePath, width, height, sprites);
        }
    }

    /// <summary>The sprite called <paramref name="name"/>; throws <see cref="AssetException"/> naming the atlas when it has none.</summary>
    public Sprite Get(string name) =>
        TryGet(name, out Sprite? sprite)
            ? sprite
            : throw new AssetException($"Sprite atlas '{IndexPath}' has no sprite '{name}' (it has {string.Join(", ", _sprites.Keys.Order(StringComparer.Ordinal))}).");

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite) => _sprites.TryGetValue(name, out sprite);

    private static Lazy<SpriteAtlas> NewDefault() => new(() => Load(DefaultIndexPath), LazyThreadSafetyMode.ExecutionAndPublication);

    private static string RequiredString(JsonElement element, string name, string file, string at) =>
        element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw Fault(file, at, "expected a non-empty string");

    private static int RequiredInt(JsonElement element, string name, string file, string at, bool allowZero = false)
    {
        if (element.TryGetProperty(name, out JsonElement value) && value.TryGetInt32(out int number) && (number > 0 || (allowZero && number == 0)))
        {
            return number;
        }

        throw Fault(file, at, allowZero ? "expected a whole number, 0 or more" : "expected a whole number above 0");
    }

    private static AssetException Fault(string file, string at, string what) => new($"Sprite atlas '{file}', {at}: {what}");
}
