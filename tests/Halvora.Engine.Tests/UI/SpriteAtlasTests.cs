/*
 * Checks that a sprite atlas index is parsed into named sprites, and that bad input fails with a
 * message that leads to the cause. Tests pass JSON text and an index path to SpriteAtlas.Parse,
 * then look sprites up by name. The path is used to locate the texture and to name the atlas in
 * errors, so no file is read here.
 */
using Halvora.Engine.Assets;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class SpriteAtlasTests
{
    /// <summary>
    /// A valid index with three sprites. Just the button has a border, and two names contain a
    /// slash, which is part of the key.
    /// </summary>
    private const string Index = """
        {"texture": "atlas.png", "width": 256, "height": 128,
         "sprites": {"coin": {"x": 3, "y": 3, "w": 64, "h": 64},
                     "flags/de": {"x": 70, "y": 3, "w": 48, "h": 32},
                     "ui/button": {"x": 0, "y": 70, "w": 96, "h": 56, "border": [20, 24, 20, 22]}}}
        """;

    [Fact]
    public void Get_ByName_GivesTheCellInTheTextureBesideTheIndex()
    {
        SpriteAtlas atlas = SpriteAtlas.Parse(Index, "sprites/atlas.json");

        Sprite flag = atlas.Get("flags/de");
        // The texture name is joined to the folder of the index: "atlas.png" beside
        // "sprites/atlas.json".
        Assert.Equal("sprites/atlas.png", flag.Path);
        Assert.Equal(new UiRect(70f, 3f, 48f, 32f), flag.TextureRect);
        Assert.Equal(new System.Numerics.Vector2(48f, 32f), flag.Size);
        // The four border numbers keep their index order as X, Y, Z and W.
        Assert.Equal(new System.Numerics.Vector4(20f, 24f, 20f, 22f), atlas.Get("ui/button").Border);
        Assert.Equal(3, atlas.Count);
    }

    [Fact]
    public void Get_AMissingName_NamesTheAtlasAndWhatItHas()
    {
        SpriteAtlas atlas = SpriteAtlas.Parse(Index, "sprites/atlas.json");

        var error = Assert.Throws<AssetException>(() => atlas.Get("cup"));
        Assert.Contains("'sprites/atlas.json'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'cup'", error.Message, StringComparison.Ordinal);
        // The known names are compared as one string, so their order and separator count too.
        Assert.Contains("coin, flags/de, ui/button", error.Message, StringComparison.Ordinal);
        // TryGet reports the same missing name by returning false instead of throwing.
        Assert.False(atlas.TryGet("cup", out _));
    }

    /// <summary>
    /// Field errors are matched by their path in the JSON. For bounds, x 40 plus width 32 gives 72,
    /// past the 64 wide texture. With x 2147483600 and width 100 the sum exceeds the int range;
    /// wrapped to a negative number it would look as if it fitted, so this case guards the bounds
    /// check against overflow.
    /// </summary>
    [Theory]
    [InlineData("{\"texture\": \"atlas.png\", \"width\": 64", "not valid JSON")]
    [InlineData("{\"width\": 64, \"height\": 64, \"sprites\": {}}", "$.texture")]
    [InlineData("{\"texture\": \"../secret.png\", \"width\": 64, \"height\": 64, \"sprites\": {}}", "$.texture")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 0, \"height\": 64, \"sprites\": {}}", "$.width")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 64, \"height\": 64}", "$.sprites")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 64, \"height\": 64, \"sprites\": {\"coin\": {\"x\": 0, \"y\": 0, \"w\": -4, \"h\": 8}}}", "$.sprites.coin.w")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 64, \"height\": 64, \"sprites\": {\"coin\": {\"x\": 40, \"y\": 0, \"w\": 32, \"h\": 8}}}", "leaves the 64×64 texture")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 64, \"height\": 64, \"sprites\": {\"coin\": {\"x\": 2147483600, \"y\": 0, \"w\": 100, \"h\": 8}}}", "leaves the 64×64 texture")]
    [InlineData("{\"texture\": \"a.png\", \"width\": 64, \"height\": 64, \"sprites\": {\"coin\": {\"x\": 0, \"y\": 0, \"w\": 8, \"h\": 8, \"border\": [1, 2]}}}", "$.sprites.coin.border")]
    public void Parse_ABrokenIndex_SaysWhichFileAndField(string json, string expected)
    {
        var error = Assert.Throws<AssetException>(() => SpriteAtlas.Parse(json, "sprites/atlas.json"));

        // The index path must appear for each kind of failure, malformed JSON included.
        Assert.Contains("'sprites/atlas.json'", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
