using Halvora.Engine.Scene;

namespace Halvora.Engine.Rendering;

/// <summary>
/// Draws one built-in <see cref="MeshShape"/> at its object's transform in a flat colour, lit and fogged.
/// A static renderer is merged with the other static ones into a few large meshes, which is far cheaper
/// to draw; its transform is read when the merged meshes are built (when the set of static renderers or
/// their shape or colour changes), so static scenery must not move.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshShape _shape = MeshShape.Cube;
    private Color _color = Color.White;
    private bool _isStatic;

    public MeshShape Shape
    {
        get => _shape;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a mesh shape");
            }

            _shape = value;
            Version++;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            _isStatic = value;
            Version++;
        }
    }

    /// <summary>Grows on every change of shape, colour or static flag, so the renderer knows to rebuild.</summary>
    internal int Version { get; private set; }
}
