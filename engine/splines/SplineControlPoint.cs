using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Splines;

/// <summary>
/// One control point of a <see cref="SplinePath"/>: a position in the path's own space, an optional tag and
/// scene object (the point's tag is its own, else its object's), and the junction that starts there.
/// </summary>
public sealed class SplineControlPoint
{
    private Vector3 _position;
    private string? _tag;

    internal SplineControlPoint(SplinePath path, int index, Vector3 position, string? tag, SceneObject? sceneObject)
    {
        Path = path;
        Index = index;
        _position = position;
        _tag = tag;
        SceneObject = sceneObject;
    }

    public SplinePath Path { get; }

    /// <summary>The point's place in its path's list.</summary>
    public int Index { get; }

    /// <summary>Position in the path's own space; moving a point re-measures the path.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            SplinePath.CheckFinite(value, Path, Index);
            _position = value;
            Path.MarkChanged();
        }
    }

    public Vector3 WorldPosition => Path.Transform.TransformPoint(_position);

    /// <summary>The scene object that stands for this point (a marker in the level), if any.</summary>
    public SceneObject? SceneObject { get; set; }

    /// <summary>The point's own tag, else its scene object's, else "Untagged".</summary>
    public string Tag
    {
        get => _tag ?? SceneObject?.Tag ?? "Untagged";
        set => _tag = value;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Arc length from the path's start to this point.</summary>
    public float Distance => Path.DistanceOf(Index);

    /// <summary>The junction at this point, or none.</summary>
    public SplineConnection? Connection { get; internal set; }

    public override string ToString() => $"'{Path.Name}' point {Index} ({Tag})";
}
