using System.Numerics;
using System.Text;
using Halvora.Engine.UI;
using Raylib_cs;
using UiImage = Halvora.Engine.UI.Image;

namespace Halvora.App.Rendering;

/// <summary>
/// Draws UI draw lists: the screen canvases on top of the 3-D frame at full window resolution, and the
/// world canvases in the scene with the 3-D frame's camera (after the 3-D pass, at full resolution, so their
/// texts stay sharp; the farthest first, over the scenery). Back to front: images (flat, sprite — whole
/// texture or an atlas cell —, sliced, filled horizontally, vertically or radially), raw images and texts
/// in the UI font (each run in its colour and weight, with an outline when asked). Every element may be
/// turned and scaled; masks clip with the scissor. The UI model works y-up from the bottom left; raylib
/// draws y-down from the top left, so every point is flipped here.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    // rlgl keeps a texture only for quads; a triangle is a quad with its last corner repeated.
    private const int Quads = 7;

    // The outline is the text drawn in its colour at these offsets (unit directions) under the fill.
    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    internal static readonly float[] WorldFontSizes = [8f, 10f, 12f, 14f, 16f, 20f, 24f, 28f, 32f, 40f, 48f, 56f, 64f, 80f, 96f, 128f, 160f, 200f];

    private readonly FontCache _fonts;
    private readonly TextureCache _textures = new();

    // The target of the item being drawn: the window (flipped at its height) or the scene (through a canvas).
    private int _windowHeight;
    private bool _world;
    private Matrix4x4 _worldMatrix;
    private float _pixelsPerCanvasUnit = 1f;
    private bool _scissorOn;
    private UiRect _scissor;

    public UiRenderer(FontCache fonts) => _fonts = fonts;

    public int LastDrawnItems { get; private set; }

    public int LastDrawnWorldItems { get; private set; }

    /// <summary>Draws the screen canvases over the window.</summary>
    public void Draw(UiDrawList list, int windowHeight)
    {
        ReadOnlySpan<UiDrawItem> items = list.Items;
        _world = false;
        _windowHeight = windowHeight;
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly UiDrawItem item in items)
        {
            Clip(in item);
            DrawItem(in item);
        }

        Rlgl.DrawRenderBatchActive();
        if (_scissorOn)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
        }

        Rlgl.EnableBackfaceCulling();
        LastDrawnItems = items.Length;
    }

    /// <summary>
    /// Draws the world canvases with the camera of <paramref name="frame"/> into a window of
    /// <paramref name="width"/> × <paramref name="height"/> pixels. Canvases behind the camera are skipped.
    /// </summary>
    public void DrawWorld(UiDrawList list, RenderFrame frame, int width, int height)
    {
        ReadOnlySpan<UiDrawItem> items = list.Items;
        LastDrawnWorldItems = 0;
        if (items.IsEmpty || !frame.HasCamera || height <= 0)
        {
            return;
        }

        float near = Math.Max(frame.NearClip, 0.01f);
        float far = Math.Max(frame.FarClip, near + 0.01f);
        float fieldOfView = Math.Clamp(frame.FieldOfView, 1f, 179f);
        Matrix4x4 view = ViewProjection.View(frame.CameraPosition, frame.CameraRotation);
        Matrix4x4 projection = ViewProjection.Perspective(fieldOfView, (float)width / height, near, far);
        Vector3 forward = Vector3.Transform(-Vector3.UnitZ, frame.CameraRotation);
        float focal = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));

        // raylib's matrices are the transpose of System.Numerics' in memory.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        // Labels are read over the scenery; the canvases come farthest first, so nearer ones cover them.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _world = true;
        Canvas? canvas = null;
        bool visible = false;
        int drawn = 0;
        foreach (ref readonly UiDrawItem item in items)
        {
            if (!ReferenceEquals(item.Canvas, canvas))
            {
                canvas = item.Canvas;
                _worldMatrix = canvas.GetWorldMatrix(frame.CameraRotation);
                float depth = Vector3.Dot(_worldMatrix.Translation - frame.CameraPosition, forward);
                visible = depth > near;
                float unit = new Vector3(_worldMatrix.M21, _worldMatrix.M22, _worldMatrix.M23).Length();
                _pixelsPerCanvasUnit = visible ? height * 0.5f * focal * unit / depth : 0f;
            }

            if (visible)
            {
                DrawItem(in item);
                drawn++;
            }
        }

        _world = false;
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        LastDrawnWorldItems = drawn;
    }

    public void Dispose() => _textures.Dispose();

    /// <summary>
    /// The font size a text in the scene is rasterised at: the first of a few fixed sizes at or above the
    /// size it shows at (glyphs are scaled down from there, a little, which bilinear filtering does well).
    /// A label that moves through every size then costs a handful of font atlases, made once.
    /// </summary>
    internal static float QuantiseFontSize(float pixels)
    {
        foreach (float size in WorldFontSizes)
        {
            if (size >= pixels)
            {
                return size;
            }
        }

        return WorldFontSizes[^1];
    }

    private static Matrix4x4 ToMatrix4(in Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);

    private void DrawItem(in UiDrawItem item)
    {
        switch (item.Graphic)
        {
            case Text text:
                DrawText(in item, text);
                break;
            case UiImage image:
                DrawImage(in item, image);
                break;
            case RawImage raw:
                DrawRaw(in item, raw);
                break;
        }
    }

    /// <summary>Sets the scissor to the item's masks; changing it flushes what is queued.</summary>
    private void Clip(in UiDrawItem item)
    {
        if (!item.IsClipped)
        {
            if (_scissorOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _scissorOn = false;
            }

            return;
        }

        if (_scissorOn && item.ClipRect == _scissor)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        UiRect r = item.ClipRect;

        // GL's scissor counts from the bottom left too: no flip.
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        _scissorOn = true;
        _scissor = r;
    }

    private void DrawImage(in UiDrawItem item, UiImage image)
    {
        Raylib_cs.Color color = RaylibColor.From(item.Color);
        if (color.A == 0)
        {
            return;
        }

        UiRect local = image.GetDrawRect(item.LocalRect);
        Sprite? sprite = image.Sprite;
        Surface surface = Surface.Flat;
        if (sprite is not null)
        {
            if (_textures.TryGet(sprite.Path, out Texture2D texture, out bool pending))
            {
                surface = new Surface(texture.Id, texture.Width, texture.Height, sprite.GetSourceRect(texture.Width, texture.Height));
            }
            else if (pending)
            {
                // Still decoding on a worker: nothing rather than a flat box for a frame.
                return;
            }
        }

        if (image.TryGetLinearFill(local, out UiRect filled, out UiRect uv))
        {
            if (filled.Width <= 0f || filled.Height <= 0f)
            {
                return;
            }

            Rlgl.SetTexture(surface.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            if (image.Type == ImageType.Sliced && surface.Textured && sprite!.Border != Vector4.Zero)
            {
                Sliced(in item, in surface, filled, sprite.Border);
            }
            else
            {
                Quad(in item, in surface, filled, uv);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        Span<Vector2> points = stackalloc Vector2[UiImage.MaxRadialPoints];
        int count = image.GetRadialFillPolygon(local, points);
        if (count < 3)
        {
            return;
        }

        Rlgl.SetTexture(surface.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < count; i++)
        {
            // Back faces are not culled in the UI pass, so the order only has to be consistent.
            FanVertex(in item, in surface, local, points[0]);
            FanVertex(in item, in surface, local, points[i + 1]);
            FanVertex(in item, in surface, local, points[i]);
            FanVertex(in item, in surface, local, points[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Nine quads: corners kept at the border's size (window pixels; canvas units in the scene), edges and middle stretched.</summary>
    private void Sliced(in UiDrawItem item, in Surface surface, UiRect rect, Vector4 border)
    {
        Vector2 scale = _world ? Vector2.One : item.Space.Scale;
        float left = scale.X > 0f ? border.X / scale.X : 0f;
        float right = scale.X > 0f ? border.Z / scale.X : 0f;
        float bottom = scale.Y > 0f ? border.Y / scale.Y : 0f;
        float top = scale.Y > 0f ? border.W / scale.Y : 0f;

        // A rectangle smaller than its corners shrinks all four alike, so round corners stay round.
        float k = 1f;
        if (left + right > rect.Width && left + right > 0f)
        {
            k = rect.Width / (left + right);
        }

        if (bottom + top > rect.Height && bottom + top > 0f)
        {
            k = MathF.Min(k, rect.Height / (bottom + top));
        }

        left *= k;
        right *= k;
        bottom *= k;
        top *= k;

        UiRect source = surface.Source;
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [0f, border.X / source.Width, 1f - (border.Z / source.Width), 1f];
        Span<float> vs = [0f, border.Y / source.Height, 1f - (border.W / source.Height), 1f];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var part = UiRect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
                if (part.Width <= 0f || part.Height <= 0f)
                {
                    continue;
                }

                var uv = UiRect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]));
                Quad(in item, in surface, part, uv);
            }
        }
    }

    /// <summary>One quad of a local rectangle showing the <paramref name="uv"/> fractions (y up) of the surface's source.</summary>
    private void Quad(in UiDrawItem item, in Surface surface, UiRect rect, UiRect uv)
    {
        Vertex(in item, in surface, rect.Min, new Vector2(uv.X, uv.Y));
        Vertex(in item, in surface, new Vector2(rect.XMax, rect.Y), new Vector2(uv.XMax, uv.Y));
        Vertex(in item, in surface, rect.Max, new Vector2(uv.XMax, uv.YMax));
        Vertex(in item, in surface, new Vector2(rect.X, rect.YMax), new Vector2(uv.X, uv.YMax));
    }

    private void FanVertex(in UiDrawItem item, in Surface surface, UiRect local, Vector2 point)
    {
        // A point's texture coordinate is its fraction of the rectangle.
        float u = local.Width > 0f ? (point.X - local.X) / local.Width : 0f;
        float v = local.Height > 0f ? (point.Y - local.Y) / local.Height : 0f;
        Vertex(in item, in surface, point, new Vector2(u, v));
    }

    private void Vertex(in UiDrawItem item, in Surface surface, Vector2 local, Vector2 fraction)
    {
        // Fractions run y up from the sprite's bottom left; texture rows are stored y down.
        UiRect s = surface.Source;
        Rlgl.TexCoord2f((s.X + (fraction.X * s.Width)) / surface.Width, (s.Y + ((1f - fraction.Y) * s.Height)) / surface.Height);
        Vector2 p = item.Space.ToScreen(local);
        if (_world)
        {
            Vector3 w = Vector3.Transform(new Vector3(p, 0f), _worldMatrix);
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
        }
        else
        {
            Rlgl.Vertex2f(p.X, _windowHeight - p.Y);
        }
    }

    private void DrawRaw(in UiDrawItem item, RawImage raw)
    {
        Raylib_cs.Color color = RaylibColor.From(item.Color);
        if (color.A == 0)
        {
            return;
        }

        Surface surface = Surface.Flat;
        if (raw.TexturePath is { } path)
        {
            if (_textures.TryGet(path, out Texture2D texture, out bool pending))
            {
                surface = new Surface(texture.Id, texture.Width, texture.Height, new UiRect(0f, 0f, texture.Width, texture.Height));
            }
            else if (pending)
            {
                return;
            }
        }
        Rlgl.SetTexture(surface.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(in item, in surface, item.LocalRect, surface.Textured ? raw.UvRect : UiRect.UnitUv);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawItem item, Text text)
    {
        // Run colours keep the text's alpha, so a transparent text has nothing to draw.
        if (item.TextLayout is not { } layout || item.Color.A <= 0f)
        {
            return;
        }

        foreach (ref readonly TextSegment segment in layout.Segments)
        {
            foreach (Rune rune in segment.Text.EnumerateRunes())
            {
                if (!_fonts.CanDraw(rune.Value))
                {
                    _fonts.Widen(rune.Value);
                }
            }
        }

        Matrix3x2 m = item.Space.Matrix;
        if (!_world && item.Space.IsAxisAligned && m.M11 > 0f && m.M22 > 0f)
        {
            DrawTextUpright(in item, text, layout);
        }
        else
        {
            DrawTextTransformed(in item, text, layout);
        }
    }

    /// <summary>Upright on the window: glyphs at whole pixels from the font at the drawn size, the crispest case.</summary>
    private void DrawTextUpright(in UiDrawItem item, Text text, TextLayout layout)
    {
        // Glyphs come from the font rasterised at the nearest whole size; the pen moves by the exact size.
        float size = item.FontPixelSize;
        int pixelSize = FontCache.PixelSize(size);
        if (text.OutlineWidth > 0f && OutlineColor(in item, text) is { A: > 0 } outline)
        {
            float reach = MathF.Max(1f, text.OutlineWidth * item.Space.Scale.Y);
            foreach (Vector2 direction in OutlineDirections)
            {
                DrawSegmentsUpright(in item, text, layout, size, pixelSize, direction * reach, outline);
            }
        }

        DrawSegmentsUpright(in item, text, layout, size, pixelSize, Vector2.Zero, null);
    }

    private void DrawSegmentsUpright(in UiDrawItem item, Text text, TextLayout layout, float size, int pixelSize, Vector2 offset, Raylib_cs.Color? only)
    {
        foreach (ref readonly TextSegment segment in layout.Segments)
        {
            if (segment.Text.Length == 0)
            {
                continue;
            }

            Raylib_cs.Color color = only ?? RaylibColor.From(item.ColorOf(in segment));
            if (color.A == 0)
            {
                continue;
            }

            UiRect box = item.SegmentScreenRect(in segment);
            bool bold = segment.Bold || text.Bold;
            Font font = _fonts.Get(pixelSize, bold);
            float x = box.X + offset.X;
            float y = MathF.Round(_windowHeight - box.YMax + ((box.Height - size) * 0.5f) - offset.Y);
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

    /// <summary>
    /// Turned, mirrored or in the scene: the glyphs are laid out in the text's own units (y down) and rlgl
    /// maps them through the element's space to the window or the canvas plane and the scene. The font is
    /// the one rasterised nearest the size the text shows at.
    /// </summary>
    private void DrawTextTransformed(in UiDrawItem item, Text text, TextLayout layout)
    {
        float units = text.FontSize;
        float pixels = units * item.Space.Scale.Y * (_world ? _pixelsPerCanvasUnit : 1f);
        if (!(pixels >= 0.5f))
        {
            return;
        }

        // A text in the scene changes size as it moves; steps keep the font atlases made for it few.
        int pixelSize = FontCache.PixelSize(_world ? QuantiseFontSize(pixels) : pixels);
        Matrix4x4 target = _world
            ? _worldMatrix
            : new Matrix4x4(1f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, _windowHeight, 0f, 1f);
        Matrix4x4 penToTarget = Matrix4x4.CreateScale(1f, -1f, 1f) * ToMatrix4(item.Space.Matrix) * target;

        // rlgl reads a column-major matrix: System.Numerics' row-vector layout is exactly that in memory.
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&penToTarget);
        if (text.OutlineWidth > 0f && OutlineColor(in item, text) is { A: > 0 } outline)
        {
            foreach (Vector2 direction in OutlineDirections)
            {
                DrawSegmentsInUnits(in item, text, layout, units, pixelSize, direction * text.OutlineWidth, outline);
            }
        }

        DrawSegmentsInUnits(in item, text, layout, units, pixelSize, Vector2.Zero, null);
        Rlgl.PopMatrix();
    }

    private void DrawSegmentsInUnits(in UiDrawItem item, Text text, TextLayout layout, float size, int pixelSize, Vector2 offset, Raylib_cs.Color? only)
    {
        UiRect local = item.LocalRect;
        foreach (ref readonly TextSegment segment in layout.Segments)
        {
            if (segment.Text.Length == 0)
            {
                continue;
            }

            Raylib_cs.Color color = only ?? RaylibColor.From(item.ColorOf(in segment));
            if (color.A == 0)
            {
                continue;
            }

            bool bold = segment.Bold || text.Bold;
            Font font = _fonts.Get(pixelSize, bold);
            float x = local.X + segment.Rect.X + offset.X;
            float top = local.Y + segment.Rect.YMax;
            float y = -top + ((segment.Rect.Height - size) * 0.5f) - offset.Y;
            foreach (Rune rune in segment.Text.EnumerateRunes())
            {
                int codepoint = rune.Value;
                if (codepoint != ' ')
                {
                    Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, y), size, color);
                }

                x += _fonts.Advance(codepoint, bold) * size;
            }
        }
    }

    private static Raylib_cs.Color OutlineColor(in UiDrawItem item, Text text)
    {
        Halvora.Engine.Color o = text.OutlineColor;
        Halvora.Engine.Color m = item.Modulate;
        return RaylibColor.From(new Halvora.Engine.Color(o.R * m.R, o.G * m.G, o.B * m.B, o.A * text.Color.A * m.A));
    }

    /// <summary>What an image samples: a texture and the sprite's cell in it, or the flat white texel.</summary>
    private readonly record struct Surface(uint Id, int Width, int Height, UiRect Source)
    {
        public static Surface Flat => new(Rlgl.GetTextureIdDefault(), 1, 1, new UiRect(0f, 0f, 1f, 1f));

        public bool Textured => Id != Rlgl.GetTextureIdDefault();
    }
}
