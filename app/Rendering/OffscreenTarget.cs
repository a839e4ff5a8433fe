using System.Numerics;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// The texture the 3-D pass renders into at a fraction of the window size, then drawn stretched over the
/// window with bilinear filtering. Recreated when the window or the fraction changes.
/// </summary>
internal sealed class OffscreenTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Makes sure the texture is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Ensure(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (_loaded && width == Width && height == Height)
        {
            return;
        }

        Release();
        _texture = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_texture))
        {
            throw new InvalidOperationException($"cannot create a {width}x{height} off-screen render target on this GL driver");
        }

        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        _loaded = true;
        Width = width;
        Height = height;
    }

    public void Begin() => Raylib.BeginTextureMode(_texture);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the texture over the whole window; render textures are stored upside down.</summary>
    public void DrawStretched(int windowWidth, int windowHeight)
    {
        var source = new Rectangle(0, 0, Width, -Height);
        var destination = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(_texture.Texture, source, destination, Vector2.Zero, 0f, Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_texture);
            _loaded = false;
        }
    }
}
