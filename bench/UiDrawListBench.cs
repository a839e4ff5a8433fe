/*
 * Builds a fixed UI scene once, then times walking it: the screen draw list, the world draw list
 * for one camera position, and one pointer raycast. Setup creates the host first, since Element
 * fetches the UI system from it on its first call and Frame uses that same instance. Frame changes
 * nothing in the scene itself, so each call walks the same elements.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Bench;

/// <summary>
/// The UI a game-over panel puts up, walked once a frame: 200 graphics on a screen canvas (a masked list
/// of rows, turned rays and a shaking counter among them) and 10 world canvases, as draw lists and as a
/// pointer raycast. Nothing of it should allocate once warmed up.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBench
{
    private Host _host = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(seed: 1);
        // Half the reference resolution on both axes, so width and height give the same scale of
        // 0.5.
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        var root = SceneObject.CreateUi(_host, "canvas");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080f, 1920f);

        var window = Element(root, "rows mask", new Vector2(40f, 400f), new Vector2(1000f, 500f));
        // Rows are 60 apart and 56 high in a window 500 high: rows 0 to 7 fit, row 8 (480 to 536)
        // crosses the edge, and the rest lie outside.
        window.AddComponent<RectMask>();
        for (int i = 0; i < 20; i++)
        {
            var row = Element(window, "row", new Vector2(0f, i * 60f), new Vector2(1000f, 56f));
            row.AddComponent<Image>();
            Element(row, "flag", new Vector2(90f, 6f), new Vector2(66f, 44f)).AddComponent<Image>();
            Text name = Element(row, "name", new Vector2(180f, 0f), new Vector2(400f, 56f)).AddComponent<Text>();
            name.Value = "Competitor " + i;
            Text place = Element(row, "place", new Vector2(10f, 0f), new Vector2(80f, 56f)).AddComponent<Text>();
            place.Value = "#" + (40 + i);
        }

        for (int i = 0; i < 110; i++)
        {
            var turned = Element(root, "turned", new Vector2(100f + (i * 7f), 1200f), new Vector2(120f, 40f));
            // Angles run from 0 to 327 in steps of 3, about the element's corner because Element
            // sets a zero pivot.
            turned.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 3f);
            turned.AddComponent<Image>();
        }

        for (int i = 0; i < 10; i++)
        {
            var label = SceneObject.CreateUi(_host, "label");
            // From (0, 5, 0) to (9, 5, -90), so the labels lie 17 to 107 away along z from the
            // viewpoint in Frame.
            label.Transform.Position = new Vector3(i, 5f, -10f * i);
            Canvas world = label.AddComponent<Canvas>();
            world.RenderMode = CanvasRenderMode.WorldSpace;
            world.FaceCamera = true;
            Text words = Element(label, "words", Vector2.Zero, new Vector2(100f, 100f)).AddComponent<Text>();
            words.Value = "Plant trees";
            words.OutlineWidth = 4f;
        }

        _host.Step(0.016f);
        // One untimed walk, so first-use allocations fall outside the measurement.
        Frame();
    }

    [Benchmark]
    public int Frame()
    {
        int count = _ui.BuildDrawList().Count;
        count += _ui.BuildWorldDrawList(new Vector3(0f, 8f, 17f)).Count;
        // Returning a number that depends on all three results keeps the work from being optimised
        // away.
        return count + (_ui.Raycast(new Vector2(270f, 700f)).Graphic is null ? 0 : 1);
    }

    private SceneObject Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        _ui ??= UiSystem.Of(_host);
        var element = SceneObject.CreateUi(_host, name, parent);
        var rect = element.RectTransform!;
        // With both anchors and the pivot at zero, position is the offset between matching corners
        // of parent and element, and SizeDelta is the full size.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }
}
