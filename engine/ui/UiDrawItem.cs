namespace Halvora.Engine.UI;

/// <summary>
/// One graphic to draw this frame: where (window pixels, origin bottom left, y up — flip y for a
/// top-left renderer; on a world canvas, the canvas plane), in which final colour, the mapping of its local
/// units (which may turn them) and the masks' clip. Switch on
/// <see cref="Graphic"/>'s type (<see cref="Image"/>, <see cref="RawImage"/>, <see cref="Text"/>) for the rest.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, UiRect screenRect, UiSpace space, UiRect localRect, Color color, Color modulate, TextLayout? textLayout, bool isClipped, UiRect clipRect)
    {
        IsClipped = isClipped;
        ClipRect = clipRect;
        Graphic = graphic;
        Canvas = canvas;
        ScreenRect = screenRect;
        Space = space;
        LocalRect = localRect;
        Color = color;
        Modulate = modulate;
        TextLayout = textLayout;
    }

    public Graphic Graphic { get; }

    /// <summary>The canvas layer the graphic is drawn in.</summary>
    public Canvas Canvas { get; }

    /// <summary>The window box that bounds the graphic (its rectangle itself unless it is turned).</summary>
    public UiRect ScreenRect { get; }

    /// <summary>Whether masks above clip it; then only <see cref="ClipRect"/> of it is drawn.</summary>
    public bool IsClipped { get; }

    /// <summary>The window rectangle (pixels, y up) the masks above allow; meaningful when <see cref="IsClipped"/>.</summary>
    public UiRect ClipRect { get; }

    /// <summary>Maps the graphic's local units to window pixels.</summary>
    public UiSpace Space { get; }

    /// <summary>The graphic's rectangle in its local units.</summary>
    public UiRect LocalRect { get; }

    /// <summary>The graphic's colour times its tint, alpha times the canvas groups' alpha.</summary>
    public Color Color { get; }

    /// <summary>What multiplies the graphic's own colour: tint, and group alpha in the alpha channel.</summary>
    public Color Modulate { get; }

    /// <summary>For a text: its lines, laid out for this rectangle.</summary>
    public TextLayout? TextLayout { get; }

    /// <summary>For a text: the font size in window pixels (the vertical scale of its units); on a world canvas, in canvas units.</summary>
    public float FontPixelSize => Graphic is Text text ? text.FontSize * Space.Scale.Y : 0f;

    /// <summary>A text segment's line box in window pixels (the box around it when turned).</summary>
    public UiRect SegmentScreenRect(in TextSegment segment) =>
        Space.ToScreen(segment.Rect with { X = segment.Rect.X + LocalRect.X, Y = segment.Rect.Y + LocalRect.Y });

    /// <summary>A text segment's final colour: its run colour (or the text's) with the text's alpha, tint and group alpha.</summary>
    public Color ColorOf(in TextSegment segment)
    {
        if (segment.Color is not { } own)
        {
            return Color;
        }

        return new Color(own.R * Modulate.R, own.G * Modulate.G, own.B * Modulate.B, own.A * Graphic.Color.A * Modulate.A);
    }
}
