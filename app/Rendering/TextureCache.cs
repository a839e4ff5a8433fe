using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// Textures of sprites and raw images by asset path, loaded on first use with bilinear filtering. A path
/// that cannot be loaded is logged once and then drawn as its flat colour; it never stops the frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public bool TryGet(string path, out Texture2D texture)
    {
        if (!_textures.TryGetValue(path, out Texture2D? cached))
        {
            cached = Load(path);
            _textures[path] = cached;
        }

        texture = cached.GetValueOrDefault();
        return cached.HasValue;
    }

    public void Dispose()
    {
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }

    private static Texture2D? Load(string path)
    {
        if (!AssetLibrary.TryLoadBytes(path, out byte[]? bytes, out string error))
        {
            PlatformLog.Error($"Cannot load the texture '{path}': {error}");
            return null;
        }

        string type = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg\0" : ".png\0";
        Image image;
        fixed (byte* data = bytes)
        fixed (char* typeChars = type)
        {
            sbyte* ascii = stackalloc sbyte[type.Length];
            for (int i = 0; i < type.Length; i++)
            {
                ascii[i] = (sbyte)typeChars[i];
            }

            image = Raylib.LoadImageFromMemory(ascii, data, bytes.Length);
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            PlatformLog.Error($"Cannot load the texture '{path}': not a PNG or JPEG image raylib can read");
            return null;
        }

        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            PlatformLog.Error($"Cannot load the texture '{path}': the GPU refused a {image.Width}x{image.Height} texture");
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
