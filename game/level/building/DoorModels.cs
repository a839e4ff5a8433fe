using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.Level.Building;

/// <summary>
/// The look of a door pair, modelled in code: two arches side by side with a divider post between them,
/// the good arch in sky blue, gold and white, the bad one in crimson, charcoal and orange, each with a
/// large outlined label of its deed and a halo or horns icon that face the camera. Meshes are shared by
/// every door of the same size and kind.
/// </summary>
internal sealed class DoorModels
{
    /// <summary>Height of an arch's opening, metres.</summary>
    public const float ArchHeight = 3.2f;

    private const float Post = 0.32f;
    private const float LabelUnits = 230f;
    private const int ArchSegments = 7;

    private readonly Dictionary<(float Width, bool Good), Mesh> _arches = [];
    private Mesh? _divider;

    /// <summary>The arch of one door, centred on <paramref name="door"/>, spanning <paramref name="width"/> across the path.</summary>
    public void AddArch(SceneObject door, float width, bool good)
    {
        if (!_arches.TryGetValue((width, good), out Mesh? mesh))
        {
            mesh = BuildArch(width, good);
            _arches[(width, good)] = mesh;
        }

        var model = new SceneObject(door.Host, "Arch", door);
        MeshRenderer renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.IsStatic = true;
    }

    /// <summary>The post between the two doors, on the pair's centre.</summary>
    public void AddDivider(SceneObject pair)
    {
        _divider ??= BuildDivider();
        var model = new SceneObject(pair.Host, "Divider", pair);
        MeshRenderer renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = _divider;
        renderer.IsStatic = true;
    }

    /// <summary>The deed's label over a door: the words in white outlined in the door's colour, the icon above.</summary>
    public static Canvas AddLabel(SceneObject door, float width, string words, bool good)
    {
        Host host = door.Host;
        var root = SceneObject.CreateUi(host, "Label", door);
        root.Transform.LocalPosition = new Vector3(0f, ArchHeight + 0.55f, 0f);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(LabelUnits, 172f);
        rect.Pivot = new Vector2(0.5f, 0f);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        
        // As wide as the arch, so the two labels of a pair never overlap.
        canvas.WorldUnitSize = width * 0.96f / LabelUnits;

        var icon = Ui(host, "Icon", root, new(0.5f, 1f), Vector2.Zero, new(60f, 60f), new(0.5f, 1f));
        Image image = icon.AddComponent<Image>();
        image.Sprite = LevelSprites.Find(good ? "ui/halo" : "ui/horns");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = image.Sprite is not null;

        var text = Ui(host, "Words", root, new(0.5f, 0f), Vector2.Zero, new(LabelUnits, 112f), new(0.5f, 0f));
        Text label = text.AddComponent<Text>();
        label.Value = words;
        label.FontSize = 40;
        label.Bold = true;
        label.Wrapping = true;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.OutlineColor = good ? LevelPalette.GoodOutline : LevelPalette.BadOutline;
        label.OutlineWidth = 4.5f;
        label.RaycastTarget = false;
        root.AddComponent<DoorLabelFade>().Group = root.AddComponent<CanvasGroup>();
        return canvas;
    }

    private static Mesh BuildArch(float width, bool good)
    {
        Color main = good ? LevelPalette.GoodBlue : LevelPalette.BadCrimson;
        Color trim = good ? LevelPalette.GoodGold : LevelPalette.BadCharcoal;
        Color accent = good ? LevelPalette.GoodWhite : LevelPalette.BadOrange;
        var mesh = new MeshBuilder();
        float half = width / 2f;
        float spring = ArchHeight - (half * 0.55f);
        foreach (float x in (ReadOnlySpan<float>)[-half + (Post / 2f), half - (Post / 2f)])
        {
            mesh.AddBox(new Vector3(x, 0.12f, 0f), new Vector3(Post * 1.5f, 0.24f, Post * 1.5f), trim);
            mesh.AddBox(new Vector3(x, spring / 2f, 0f), new Vector3(Post, spring, Post), main);
            mesh.AddBox(new Vector3(x, spring, 0f), new Vector3(Post * 1.3f, 0.16f, Post * 1.3f), trim);
        }

        // The round top: short boxes along a flattened half circle from post to post.
        float radiusX = half - (Post / 2f);
        float radiusY = ArchHeight - spring;
        for (int i = 0; i < ArchSegments; i++)
        {
            float a0 = MathF.PI * i / ArchSegments;
            float a1 = MathF.PI * (i + 1) / ArchSegments;
            var p0 = new Vector2(MathF.Cos(a0) * radiusX, spring + (MathF.Sin(a0) * radiusY));
            var p1 = new Vector2(MathF.Cos(a1) * radiusX, spring + (MathF.Sin(a1) * radiusY));
            Vector2 mid = (p0 + p1) / 2f;
            float length = Vector2.Distance(p0, p1) + 0.06f;
            float angle = MathF.Atan2(p1.Y - p0.Y, p1.X - p0.X);
            mesh.Transform = Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(mid.X, mid.Y, 0f);
            mesh.AddBox(Vector3.Zero, new Vector3(length, Post * 0.9f, Post * 0.9f), i == ArchSegments / 2 ? trim : main);
        }

        mesh.Transform = Matrix4x4.Identity;
        mesh.AddSphere(new Vector3(0f, ArchHeight + 0.28f, 0f), new Vector3(0.24f), accent);
        mesh.AddBox(new Vector3(0f, ArchHeight + 0.02f, 0f), new Vector3(0.5f, 0.12f, Post), accent);
        return mesh.Build(good ? "Good Arch" : "Bad Arch");
    }

    private static Mesh BuildDivider()
    {
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(0.55f, 0.3f, 0.55f), LevelPalette.Divider);
        mesh.AddBox(new Vector3(0f, ArchHeight / 2f, 0f), new Vector3(0.34f, ArchHeight, 0.34f), LevelPalette.Divider);
        mesh.AddCylinder(new Vector3(0f, ArchHeight, 0f), 0.26f, 0f, 0.5f, LevelPalette.Divider, 8);
        return mesh.Build("Door Divider");
    }

    private static SceneObject Ui(Host host, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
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
}
