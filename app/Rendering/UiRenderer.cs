using System.Numerics;
using System.Text;
using Halvora.Engine.UI;
using Raylib_cs;
using UiImage = Halvora.Engine.UI.Image;

namespace Halvora.App.Rendering;

/// <summary>
/// Draws the UI draw list on top of the 3-D frame at full window resolution, back to front: images
/// (flat, sprite, sliced, filled horizontally, vertically or radially), raw images and texts in the UI
/// font (each run in its colour and weight). The UI model works y-up from the bottom left; raylib draws
/// y-down from the top left, so every rectangle is flipped here.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    // rlgl keeps a texture only for quads; a triangle is a quad with its last corner repeated.
    private const int Quads = 7;

    private readonly FontCache _fonts;
    private readonly TextureCache _textures = new();

    public UiRenderer(FontCache fonts) => _fonts = fonts;

    public int LastDrawnItems { get; private set; }

    public void Draw(UiDrawList list, int windowHeight)
    {
        ReadOnlySpan<UiDrawItem> items = list.Items;
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly UiDrawItem item in items)
        {
            switch (item.Graphic)
            {
                case Text text:
                    DrawText(in item, text, windowHeight);
                    break;
                case UiImage image:
                    DrawImage(in item, image, windowHeight);
                    break;
                case RawImage raw:
                    DrawRaw(in item, raw, windowHeight);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        LastDrawnItems = items.Length;
    }

    public void Dispose() => _textures.Dispose();

    private void DrawImage(in UiDrawItem item, UiImage image, int windowHeight)
    {
        Raylib_cs.Color color = RaylibColor.From(item.Color);
        if (color.A == 0)
        {
            return;
        }

        UiRect local = image.GetDrawRect(item.LocalRect);
        Texture2D texture = default;
        bool textured = image.Sprite is { } sprite && _textures.TryGet(sprite.Path, out texture);

        if (image.TryGetLinearFill(local, out UiRect filled, out UiRect uv))
        {
            if (filled.Width <= 0f || filled.Height <= 0f)
            {
                return;
            }

            Rectangle destination = Flip(item.Space.ToScreen(filled), windowHeight);
            if (!textured)
            {
                Raylib.DrawRectangleRec(destination, color);
            }
            else if (image.Type == ImageType.Sliced && image.Sprite!.Border != Vector4.Zero)
            {
                Vector4 b = image.Sprite.Border;
                var patch = new NPatchInfo
                {
                    Source = new Rectangle(0, 0, texture.Width, texture.Height),
                    Left = (int)b.X,
                    Bottom = (int)b.Y,
                    Right = (int)b.Z,
                    Top = (int)b.W,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(texture, patch, destination, Vector2.Zero, 0f, color);
            }
            else
            {
                var source = new Rectangle(
                    uv.X * texture.Width,
                    (1f - uv.Y - uv.Height) * texture.Height,
                    uv.Width * texture.Width,
                    uv.Height * texture.Height);
                Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, color);
            }

            return;
        }

        Span<Vector2> points = stackalloc Vector2[UiImage.MaxRadialPoints];
        int count = image.GetRadialFillPolygon(local, points);
        if (count < 3)
        {
            return;
        }

        Rlgl.SetTexture(textured ? texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < count; i++)
        {
            // Back faces are not culled in the UI pass, so the order only has to be consistent.
            Vertex(in item, local, points[0], windowHeight);
            Vertex(in item, local, points[i + 1], windowHeight);
            Vertex(in item, local, points[i], windowHeight);
            Vertex(in item, local, points[i], windowHeight);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiDrawItem item, UiRect local, Vector2 point, int windowHeight)
    {
        // A point's texture coordinate is its fraction of the rectangle, y up; textures are stored y down.
        float u = local.Width > 0f ? (point.X - local.X) / local.Width : 0f;
        float v = local.Height > 0f ? (point.Y - local.Y) / local.Height : 0f;
        Vector2 screen = item.Space.ToScreen(point);
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex2f(screen.X, windowHeight - screen.Y);
    }

    private void DrawRaw(in UiDrawItem item, RawImage raw, int windowHeight)
    {
        Raylib_cs.Color color = RaylibColor.From(item.Color);
        Rectangle destination = Flip(item.ScreenRect, windowHeight);
        if (color.A == 0 || destination.Width <= 0f || destination.Height <= 0f)
        {
            return;
        }

        if (raw.TexturePath is not { } path || !_textures.TryGet(path, out Texture2D texture))
        {
            Raylib.DrawRectangleRec(destination, color);
            return;
        }

        UiRect uv = raw.UvRect;
        var source = new Rectangle(uv.X * texture.Width, (1f - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, color);
    }

    private void DrawText(in UiDrawItem item, Text text, int windowHeight)
    {
        // Run colours keep the text's alpha, so a transparent text has nothing to draw.
        if (item.TextLayout is not { } layout || item.Color.A <= 0f)
        {
            return;
        }

        // Glyphs come from the font rasterised at the nearest whole size; the pen moves by the exact size.
        float size = item.FontPixelSize;
        int pixelSize = FontCache.PixelSize(size);
        foreach (ref readonly TextSegment segment in layout.Segments)
        {
            if (segment.Text.Length == 0)
            {
                continue;
            }

            Raylib_cs.Color color = RaylibColor.From(item.ColorOf(in segment));
            if (color.A == 0)
            {
                continue;
            }

            foreach (Rune rune in segment.Text.EnumerateRunes())
            {
                if (!_fonts.CanDraw(rune.Value))
                {
                    _fonts.Widen(rune.Value);
                }
            }

            UiRect box = item.SegmentScreenRect(in segment);
            bool bold = segment.Bold || text.Bold;
            Font font = _fonts.Get(pixelSize, bold);
            float x = box.X;
            float y = MathF.Round(windowHeight - box.YMax + ((box.Height - size) * 0.5f));
            foreach (Rune rune in segment.Text.EnumerateRunes())
            {
                int codepoint = rune.Value;
                if (codepoint != ' ')
                {
                    Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(x), y), size, color);
                }

                x += _fonts.Advance(codepoint, bold) * size;
            }
        }
    }

    private static Rectangle Flip(UiRect rect, int windowHeight) =>
        new(rect.X, windowHeight - rect.Y - rect.Height, rect.Width, rect.Height);
}
