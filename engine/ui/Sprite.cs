using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// A picture an image shows: the path of its texture file (the renderer loads it), its size in pixels and
/// its nine-slice border (left, bottom, right, top pixels kept unstretched by sliced images).
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, Vector2 size, Vector4 border = default, string? name = null)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("A sprite needs the path of its texture.", nameof(path));
        }

        if (!(size.X >= 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"The size of sprite '{path}' must be finite and not negative.");
        }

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

    public override string ToString() => Name;
}
