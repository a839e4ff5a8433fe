using System.Collections.Concurrent;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// Textures of sprites and raw images by asset path, loaded on first use with bilinear filtering. A path that cannot be loaded is logged once and
/// then drawn as its flat colour; it never stops the frame. A big texture known at start (the sprite atlas)
/// can be read and decoded on a worker with <see cref="Preload"/> while the window opens; only the upload
/// is left to the frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private static readonly ConcurrentDictionary<string, Task<Decoded>> Preloads = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>Starts reading and decoding <paramref name="path"/> on a worker; the first <see cref="TryGet"/> of it takes the result.</summary>
    public static void Preload(string path) => Preloads.GetOrAdd(path, static p => Task.Run(() => Decode(p)));

    /// <summary>
    /// The texture of <paramref name="path"/>, loading it now unless it is being preloaded. False when it
    /// cannot be loaded (draw the flat colour) — or, with <paramref name="pending"/> set, not decoded yet
    /// (draw nothing of it this frame).
    /// </summary>
    public bool TryGet(string path, out Texture2D texture, out bool pending)
    {
        pending = false;
        if (!_textures.TryGetValue(path, out Texture2D? cached))
        {
            Decoded decoded;
            if (Preloads.TryGetValue(path, out Task<Decoded>? preload))
            {
                if (!preload.IsCompleted)
                {
                    pending = true;
                    texture = default;
                    return false;
                }

                Preloads.TryRemove(path, out _);
                decoded = preload.IsCompletedSuccessfully ? preload.Result : new Decoded(default, preload.Exception?.GetBaseException().Message ?? "the worker failed");
            }
            else
            {
                decoded = Decode(path);
            }

            cached = Upload(path, decoded);
            _textures[path] = cached;
        }

        texture = cached.GetValueOrDefault();
        return cached.HasValue;
    }

    public bool TryGet(string path, out Texture2D texture) => TryGet(path, out texture, out _);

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

    // CPU only (file and image decoder), so it may run on a worker; GL calls stay on the window's thread.
    private static Decoded Decode(string path)
    {
        if (!AssetLibrary.TryLoadBytes(path, out byte[]? bytes, out string error))
        {
            return new Decoded(default, error);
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
            return new Decoded(default, "not a PNG or JPEG image raylib can read");
        }

        return new Decoded(image, null);
    }

    private static Texture2D? Upload(string path, Decoded decoded)
    {
        if (decoded.Error is { } error)
        {
            PlatformLog.Error($"Cannot load the texture '{path}': {error}");
            return null;
        }

        Image image = decoded.Image;
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            PlatformLog.Error($"Cannot load the texture '{path}': the GPU refused a {image.Width}x{image.Height} texture");
            return null;
        }

        // No mipmaps: software GL builds them on the CPU in about half a second for the atlas.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private readonly record struct Decoded(Image Image, string? Error);
}
