namespace Halvora.Engine.Rendering;

/// <summary>How a <see cref="Mesh"/> is shaded.</summary>
public enum MeshNormals
{
    /// <summary>Every triangle its own facet: the low-poly look.</summary>
    Flat,

    /// <summary>Each vertex takes the area-weighted mean of the faces sharing it: rounded, soft surfaces.</summary>
    Smooth,
}
