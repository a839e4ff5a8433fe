namespace Halvora.Engine.Animation;

/// <summary>Writes a procedural clip's pose at <paramref name="time"/> seconds into the clip.</summary>
public delegate void ProceduralSampler(float time, PoseWriter pose);
