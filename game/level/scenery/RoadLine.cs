using System.Numerics;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// A road's centre line: a <see cref="LevelPath"/> that may run on straight before its first point (the
/// main road starts behind the follow camera), with a check of how near a point lies to it.
/// </summary>
internal sealed class RoadLine
{
    private const float SampleStep = 1f;

    private readonly Vector3[] _samples;

    public RoadLine(LevelPath path, float leadIn)
    {
        Path = path;
        LeadIn = leadIn;
        int count = (int)MathF.Ceiling((path.Length + leadIn) / SampleStep) + 1;
        _samples = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _samples[i] = PointAt(MathF.Min(-leadIn + (i * SampleStep), path.Length));
        }
    }

    public LevelPath Path { get; }

    /// <summary>Metres the road runs on before the path's first point.</summary>
    public float LeadIn { get; }

    public float Start => -LeadIn;

    public float End => Path.Length;

    public Vector3 PointAt(float distance) =>
        distance >= 0f ? Path.PointAt(distance) : Path.PointAt(0f) + (Path.DirectionAt(0f) * distance);

    public Vector3 DirectionAt(float distance) => Path.DirectionAt(MathF.Max(distance, 0f));

    public Vector3 RightAt(float distance) => Path.RightAt(MathF.Max(distance, 0f));

    /// <summary>The horizontal distance from <paramref name="point"/> to the nearest point of the line, and that point's height.</summary>
    public float HorizontalDistance(Vector3 point, out float height)
    {
        float best = float.MaxValue;
        height = 0f;
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i + 1 < _samples.Length; i++)
        {
            var a = new Vector2(_samples[i].X, _samples[i].Z);
            var b = new Vector2(_samples[i + 1].X, _samples[i + 1].Z);
            Vector2 ab = b - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + (ab * t));
            if (d < best)
            {
                best = d;
                height = float.Lerp(_samples[i].Y, _samples[i + 1].Y, t);
            }
        }

        return best;
    }

    public float HorizontalDistance(Vector3 point) => HorizontalDistance(point, out _);
}
