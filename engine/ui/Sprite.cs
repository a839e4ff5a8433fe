using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// A picture an image shows: the path of its texture file (the renderer loads it), its size in pixels,
/// its nine-slice border (left, bottom, right, top pixels kept unstretched by sliced images) and, for a
/// sprite packed in an atlas (<see cref="SpriteAtlas"/>), the part of the texture it takes.
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, Vector2 size, Vector4 border = default, string? name = null, UiRect? textureRect = null)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("A sprite needs the path of its texture.", nameof(path));
        }

        if (!(size.X >= 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"The size of sprite '{path}' must be finite and not negative.");
        }

        if (textureRect is { } r && !(r.X >= 0f && r.Y >= 0f && r.Width > 0f && r.Height > 0f && float.IsFinite(r.XMax) && float.IsFinite(r.YMax)))
        {
            throw new ArgumentOutOfRangeException(nameof(textureRect), textureRect, $"The texture rectangle of sprite '{name ?? path}' must be finite, inside the texture and not empty.");
        }

        TextureRect = textureRect;
        Path = path;
        Size = size;
        Border = border;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Name { get; }

    /// <summary>The texture's path as the asset loader takes it.</summary>
    public string Path { get; }

    public Vector2 Size { get; }

    /// <summary>Left, bottom, right, top border in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>The part of the texture it shows, in texture pixels from the texture's top-left corner (y down, as image files store rows); none is the whole texture.</summary>
    public UiRect? TextureRect { get; }

    /// <summary>The source rectangle in a texture of the given size: <see cref="TextureRect"/>, or all of it.</summary>
    public UiRect GetSourceRect(int textureWidth, int textureHeight) => TextureRect ?? new UiRect(0f, 0f, textureWidth, textureHeight);

    public override string ToString() => Name;
}
