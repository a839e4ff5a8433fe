using Halvora.Engine.Scene;

namespace Halvora.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform: a custom <see cref="Mesh"/> when one is set, else the built-in
/// <see cref="Shape"/>, through its <see cref="Material"/> (shared with the other renderers that use it;
/// none means plain lit) tinted by <see cref="Color"/>. A static renderer is merged with the other static
/// ones of its look into a few large meshes, which is far cheaper to draw; its transform is read when the
/// merged meshes are built (when the set of static renderers, their mesh, material or colour changes), so
/// static scenery must not move.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshShape _shape = MeshShape.Cube;
    private Mesh? _mesh;
    private Material? _material;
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

    /// <summary>A mesh modelled in code; when set it is drawn instead of <see cref="Shape"/>.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Version++;
        }
    }

    /// <summary>The shared look; none draws lit in <see cref="Color"/>. A sky material draws nothing here.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            Version++;
        }
    }

    /// <summary>A tint multiplied with the material's colour; white leaves the material as it is.</summary>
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

    /// <summary>Grows on every change of shape, mesh, material, colour or static flag, so the renderer knows to rebuild.</summary>
    internal int Version { get; private set; }
}
