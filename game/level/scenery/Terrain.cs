using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The land under a level: flat at 0, sunk into a crater along the hell branch down to its end, and cut
/// open where the level's water lies (a stone quay wall runs round the cut). The ground is a grid of
/// faceted cells over the level's area whose grid lines fall on the water's edges, ringed by flat
/// skirts out to the horizon.
/// </summary>
internal sealed class Terrain
{
    private const float Cell = 4f;
    private const float Margin = 48f;
    private const float Horizon = 700f;
    private const float MaxCraterRadius = 17f;

    /// <summary>The crater's middle lies this far beyond the hell road's end, so the lava spreads ahead of the landing.</summary>
    private const float CraterAhead = 5f;
    private const float CraterDepth = 2.6f;
    private const float PitSlope = 0.5f;

    private static readonly Color Basalt = ModelKit.Hex("#3A3236");
    private static readonly Color Scorched = ModelKit.Hex("#6B5A50");
    private static readonly Color Quay = ModelKit.Hex("#BFB6AA");
    private static readonly Color CloudLand = ModelKit.Hex("#F6F1E4");

    /// <summary>Round heaven's view, within this many metres, the land pales towards the clouds.</summary>
    private const float HeavenGlowRadius = 34f;

    private readonly RoadLine _hell;
    private readonly Vector3 _hellEnd;
    private readonly Vector2 _crater;
    private readonly float _craterRadius;
    private readonly RoadLine[] _others;
    private readonly Vector2? _heavenView;
    private readonly RoadLine[] _notHeaven;
    private readonly float _roadReach;
    private readonly WaterDefinition? _water;
    private readonly ThemeLook _look;
    private readonly Vector2 _min;
    private readonly Vector2 _max;

    /// <param name="heavenView">Where heaven's finish camera looks (beyond its gate), if the land should pale round it.</param>
    /// <param name="heaven">Heaven's branch: the paling stops short of the other roads.</param>
    public Terrain(IEnumerable<RoadLine> roads, RoadLine hell, float roadReach, WaterDefinition? water, ThemeLook look, Vector3? heavenView = null, RoadLine? heaven = null)
    {
        _hell = hell;
        _hellEnd = hell.PointAt(hell.End);
        Vector3 onward = hell.DirectionAt(hell.End);
        var ahead = Vector2.Normalize(new Vector2(onward.X, onward.Z));
        _crater = new Vector2(_hellEnd.X, _hellEnd.Z) + (ahead * CraterAhead);

        // The bowl stops short of every other road: on a short branch it must not sink the junction or heaven's road.
        var center = new Vector3(_crater.X, 0f, _crater.Y);
        float room = MaxCraterRadius / 0.85f;
        foreach (RoadLine road in roads)
        {
            if (!ReferenceEquals(road, hell))
            {
                room = MathF.Min(room, road.HorizontalDistance(center) - roadReach);
            }
        }

        _craterRadius = Math.Clamp(room * 0.85f, 6f, MaxCraterRadius);
        _others = [.. roads.Where(r => !ReferenceEquals(r, hell))];
        _heavenView = heavenView is { } view ? new Vector2(view.X, view.Z) : null;
        _notHeaven = [.. roads.Where(r => !ReferenceEquals(r, heaven))];
        _roadReach = roadReach;
        _water = water;
        _look = look;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (RoadLine road in roads)
        {
            for (float d = road.Start; d <= road.End + 0.5f; d += 2f)
            {
                Vector3 p = road.PointAt(MathF.Min(d, road.End));
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }

        _min = min - new Vector2(Margin);
        _max = max + new Vector2(Margin);
    }

    /// <summary>Where the lava lake's surface lies: a little under the hell road's end.</summary>
    public float LavaHeight => _hellEnd.Y - 0.75f;

    /// <summary>The middle of the crater round the lava lake, at the hell road's end height.</summary>
    public Vector3 CraterCenter => new(_crater.X, _hellEnd.Y, _crater.Y);

    /// <summary>The crater's radius: the lake fills its middle, the spires stand on its rim.</summary>
    public float CraterSize => _craterRadius;

    /// <summary>The ground's height at a point (0 on the town's level).</summary>
    public float HeightAt(float x, float z)
    {
        var p = new Vector3(x, 0f, z);
        float h = 0f;
        float d = _hell.HorizontalDistance(p, out float branchHeight);
        if (branchHeight < 0f)
        {
            // Under the road the ground follows the branch down; away from it it climbs back to the town.
            h = MathF.Min(h, branchHeight - 0.3f + (MathF.Max(0f, d - _roadReach) * PitSlope));
        }

        float toEnd = Vector2.Distance(new Vector2(x, z), _crater);
        if (toEnd < _craterRadius)
        {
            // The crater's bowl holds the lava lake: near the end it takes over from the ground under the
            // road, so the road's last metres run out over the lava to the landing.
            float k = toEnd / _craterRadius;
            float bowl = (_hellEnd.Y - CraterDepth) * (1f - (k * k));
            float keep = Math.Clamp((k - 0.55f) / 0.3f, 0f, 1f);
            h = float.Lerp(bowl, MathF.Min(h, bowl), keep);
        }

        return h;
    }

    /// <summary>The ground meshes: the grid in a few pieces, the skirts, and the quay walls round the water.</summary>
    public List<Mesh> Build()
    {
        float[] xs = Lines(_min.X, _max.X, _water is { } w ? [w.Center.X - (w.Size.X / 2f), w.Center.X + (w.Size.X / 2f)] : []);
        float[] zs = Lines(_min.Y, _max.Y, _water is { } v ? [v.Center.Y - (v.Size.Y / 2f), v.Center.Y + (v.Size.Y / 2f)] : []);
        var heights = new float[xs.Length, zs.Length];
        var colors = new Color[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            for (int j = 0; j < zs.Length; j++)
            {
                float h = HeightAt(xs[i], zs[j]);
                heights[i, j] = h;
                colors[i, j] = ColorAt(xs[i], zs[j], h);
            }
        }

        var meshes = new List<Mesh>();
        var b = new MeshBuilder();
        for (int j = 0; j + 1 < zs.Length; j++)
        {
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                if (InWater((xs[i] + xs[i + 1]) / 2f, (zs[j] + zs[j + 1]) / 2f))
                {
                    continue;
                }

                int a = b.AddVertex(new Vector3(xs[i], heights[i, j], zs[j]), colors[i, j]);
                int c = b.AddVertex(new Vector3(xs[i + 1], heights[i + 1, j], zs[j]), colors[i + 1, j]);
                int e = b.AddVertex(new Vector3(xs[i + 1], heights[i + 1, j + 1], zs[j + 1]), colors[i + 1, j + 1]);
                int f = b.AddVertex(new Vector3(xs[i], heights[i, j + 1], zs[j + 1]), colors[i, j + 1]);
                // Counter-clockwise seen from above (+Y): x grows to the right, z towards the viewer.
                b.AddTriangle(a, f, e);
                b.AddTriangle(a, e, c);
            }

            if (b.VertexCount > 12_000)
            {
                meshes.Add(b.Build($"Ground {meshes.Count}"));
                b = new MeshBuilder();
            }
        }

        if (b.VertexCount > 0)
        {
            meshes.Add(b.Build($"Ground {meshes.Count}"));
        }

        meshes.Add(Skirts());
        if (_water is { } water)
        {
            meshes.Add(QuayWalls(water));
        }

        return meshes;
    }

    private Color ColorAt(float x, float z, float h)
    {
        // A hash of the grid point: facets drift between the two ground colours without a pattern.
        uint n = (uint)((int)MathF.Round(x * 7f) * 73856093) ^ (uint)((int)MathF.Round(z * 7f) * 19349663);
        n = (n ^ (n >> 13)) * 1274126177u;
        float t = ((n >> 8) & 0xFF) / 255f;
        Color ground = Color.Lerp(_look.Ground, _look.GroundAccent, t * 0.8f);
        if (h < -0.05f)
        {
            float burnt = Math.Clamp(-h / 1.2f, 0f, 1f);
            ground = Color.Lerp(Color.Lerp(ground, Scorched, Math.Clamp(-h * 2.5f, 0f, 1f)), Basalt, burnt);
        }

        // Round the crater the land is scorched too, so hell's view past the spires is not the town's lawn;
        // the scorch fades out before the other roads.
        float toCrater = Vector2.Distance(new Vector2(x, z), _crater);
        float reach = 1f - Math.Clamp((toCrater - _craterRadius) / (_craterRadius * 1.8f), 0f, 1f);
        if (reach > 0f)
        {
            var p = new Vector3(x, 0f, z);
            float clear = float.MaxValue;
            foreach (RoadLine road in _others)
            {
                clear = MathF.Min(clear, road.HorizontalDistance(p) - _roadReach);
            }

            float scorch = reach * Math.Clamp((clear - 2f) / 6f, 0f, 1f);
            ground = Color.Lerp(ground, Color.Lerp(Scorched, Basalt, scorch * 0.6f), scorch);
        }

        // Beyond heaven's gate the land pales to the clouds' cream, so no lawn shows on heaven's horizon.
        if (_heavenView is { } heavenView && h >= -0.05f)
        {
            float near = 1f - Math.Clamp((Vector2.Distance(new Vector2(x, z), heavenView) - (HeavenGlowRadius * 0.5f)) / (HeavenGlowRadius * 0.5f), 0f, 1f);
            if (near > 0f)
            {
                var p = new Vector3(x, 0f, z);
                float clear = float.MaxValue;
                foreach (RoadLine road in _notHeaven)
                {
                    clear = MathF.Min(clear, road.HorizontalDistance(p) - _roadReach);
                }

                ground = Color.Lerp(ground, CloudLand, near * Math.Clamp((clear - 3f) / 8f, 0f, 1f));
            }
        }

        return ground;
    }

    private bool InWater(float x, float z) => _water is { } w && w.Covers(new Vector3(x, 0f, z));

    private static float[] Lines(float from, float to, float[] edges)
    {
        // Uniform lines, less those that nearly meet a water edge (sliver cells), plus the edges themselves.
        var lines = new List<float>();
        for (float v = from; v < to; v += Cell)
        {
            lines.Add(v);
        }

        lines.Add(to);
        lines.RemoveAll(v => Array.Exists(edges, e => MathF.Abs(e - v) < 0.4f));
        foreach (float e in edges)
        {
            if (e > from && e < to)
            {
                lines.Add(e);
            }
        }

        lines.Sort();
        return [.. lines];
    }

    private Mesh Skirts()
    {
        var b = new MeshBuilder();
        Color c = _look.Ground;
        float x0 = _min.X, x1 = _max.X, z0 = _min.Y, z1 = _max.Y;
        Flat(b, -Horizon, x0, -Horizon, Horizon, c);
        Flat(b, x1, Horizon, -Horizon, Horizon, c);
        Flat(b, x0, x1, -Horizon, z0, c);
        Flat(b, x0, x1, z1, Horizon, c);
        return b.Build("Ground Skirts");
    }

    private static void Flat(MeshBuilder b, float x0, float x1, float z0, float z1, Color c) =>
        b.Face(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z0), new Vector3(x1, 0f, z1), new Vector3(x0, 0f, z1), Vector3.UnitY, c);

    private static Mesh QuayWalls(WaterDefinition water)
    {
        var b = new MeshBuilder();
        float hx = water.Size.X / 2f, hz = water.Size.Y / 2f;
        float bottom = water.Height - 1.5f;
        var c = new Vector2(water.Center.X, water.Center.Y);
        Vector3 P(float x, float y, float z) => new(c.X + x, y, c.Y + z);
        b.Face(P(-hx, 0f, -hz), P(hx, 0f, -hz), P(hx, bottom, -hz), P(-hx, bottom, -hz), Vector3.UnitZ, Quay);
        b.Face(P(-hx, 0f, hz), P(hx, 0f, hz), P(hx, bottom, hz), P(-hx, bottom, hz), -Vector3.UnitZ, Quay);
        b.Face(P(-hx, 0f, -hz), P(-hx, 0f, hz), P(-hx, bottom, hz), P(-hx, bottom, -hz), Vector3.UnitX, Quay);
        b.Face(P(hx, 0f, -hz), P(hx, 0f, hz), P(hx, bottom, hz), P(hx, bottom, -hz), -Vector3.UnitX, Quay);

        // A pale coping stone along the edge reads as a quay from far off.
        Color coping = ModelKit.Hex("#E9E2D6");
        b.AddBox(P(0f, 0.06f, -hz - 0.3f), new Vector3(water.Size.X + 1.2f, 0.12f, 0.6f), coping);
        b.AddBox(P(0f, 0.06f, hz + 0.3f), new Vector3(water.Size.X + 1.2f, 0.12f, 0.6f), coping);
        b.AddBox(P(-hx - 0.3f, 0.06f, 0f), new Vector3(0.6f, 0.12f, water.Size.Y), coping);
        b.AddBox(P(hx + 0.3f, 0.06f, 0f), new Vector3(0.6f, 0.12f, water.Size.Y), coping);
        return b.Build("Quay Walls");
    }
}
