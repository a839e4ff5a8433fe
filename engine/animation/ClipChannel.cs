namespace Halvora.Engine.Animation;

/// <summary>One animated value of a clip: a bone (by name) and whether its rotation or its position moves.</summary>
public readonly record struct ClipChannel(string Bone, ChannelKind Kind);
