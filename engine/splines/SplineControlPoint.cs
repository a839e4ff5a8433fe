using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Splines;

/// <summary>
/// One control point of a <see cref="SplinePath"/>: a position in the path's own space, an optional tag and
/// scene object (the point's tag is its own, else its object's), and the junction that starts there. The
/// path holds the data; a point is its handle, the same instance every time it is asked for.
/// </summary>
public sealed class SplineControlPoint
{
    internal SplineControlPoint(SplinePath path, int index)
    {
        Path = path;
        Index = index;
    }

    public SplinePath Path { get; }

    /// <summary>The point's place in its path's list.</summary>
    public int Index { get; }

    /// <summary>Position in the path's own space; moving a point re-measures the path.</summary>
    public Vector3 Position
    {
        get => Path.PositionOf(Index);
        set => Path.SetPosition(Index, value);
    }

    public Vector3 WorldPosition => Path.Transform.TransformPoint(Position);

    /// <summary>The scene object that stands for this point (a marker in the level), if any.</summary>
    public SceneObject? SceneObject
    {
        get => Path.ObjectOf(Index);
        set => Path.SetObject(Index, value);
    }

    /// <summary>The point's own tag, else its scene object's, else "Untagged".</summary>
    public string Tag
    {
        get => Path.TagOf(Index) ?? SceneObject?.Tag ?? "Untagged";
        set => Path.SetTag(Index, value);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Arc length from the path's start to this point.</summary>
    public float Distance => Path.DistanceOf(Index);

    /// <summary>The junction at this point, or none.</summary>
    public SplineConnection? Connection => Path.ConnectionAt(Index);

    public override string ToString() => $"'{Path.Name}' point {Index} ({Tag})";
}
