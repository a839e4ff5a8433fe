namespace Halvora.Engine.Input;

/// <summary>The window as the game sees it: its size in pixels, its dots per inch and the 3-D render scale.</summary>
public sealed class Screen
{
    private float _renderScale = 1f;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;

    /// <summary>The 3-D pass renders at this fraction of the window size; the UI stays at full size.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 1f);
    }
}
