using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Builds the in-game panel: the top bar with the level's number centred on a soft pill and the coin
/// counter at the top right, and the praise word (hidden until shot) in the upper third. Nothing in it
/// catches the pointer, so the level's drag input below gets every press.
/// </summary>
public static class InGamePanelBuilder
{
    public static InGamePanel Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = ViewBuilder.Stretch(parent, GameContentTypes.InGamePanel);
        root.SetActive(false);
        InGamePanel panel = root.AddComponent<InGamePanel>();

        var bar = ViewBuilder.Element(root, "Top Bar", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 200f), new Vector2(0.5f, 1f));
        var pill = ViewBuilder.Element(bar, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(330f, 112f), new Vector2(0.5f, 1f));
        ViewBuilder.Image(pill, "ui/panel", new Color(1f, 0.98f, 0.94f, 0.92f), sliced: true).RaycastTarget = false;
        var label = ViewBuilder.Element(pill, "Level Text", new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(320f, 100f));
        panel.LevelText = ViewBuilder.Text(label, "LEVEL 1", 58, UiPalette.Ink);

        CoinCounterBuilder.Build(bar, new Vector2(-36f, -54f), out _);

        var wordObject = ViewBuilder.Element(root, "Success Words", new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(900f, 200f));
        var word = ViewBuilder.Element(wordObject, "Word", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 200f));
        Text text = ViewBuilder.Text(word, "Great", 128, UiPalette.Gold);
        text.OutlineColor = Color.FromBytes(0xC9, 0x7A, 0x0A);
        text.OutlineWidth = 7f;
        SuccessWordsElement words = wordObject.AddComponent<SuccessWordsElement>();
        words.SuccessWord = text;
        word.SetActive(false);
        panel.SuccessWords = words;
        return panel;
    }
}
