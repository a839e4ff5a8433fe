using System.Collections.Concurrent;

namespace Halvora.Engine.Rendering;

/// <summary>
/// How surfaces look: a <see cref="ShaderKind"/>, a main <see cref="Color"/> and named colour and float
/// properties addressed by ids from <see cref="PropertyToId"/>. One material is shared by every renderer
/// that uses it, so changing it (a water colour tween) changes them all. A property that was never set
/// reads as the kind's default (see <see cref="ShaderKind"/>), or as black and 0 when the kind has none.
/// </summary>
public sealed class Material
{
    // Declared before the well-known ids below, which are filled from it when the class initialises.
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int _nextId;

    public static readonly int ColorId = PropertyToId("_Color");
    public static readonly int WaterColorId = PropertyToId("_WaterColor");
    public static readonly int TopColorId = PropertyToId("_TopColor");
    public static readonly int HorizonColorId = PropertyToId("_HorizonColor");
    public static readonly int BottomColorId = PropertyToId("_BottomColor");
    public static readonly int ExponentId = PropertyToId("_Exponent");
    public static readonly int FogBlendId = PropertyToId("_FogBlend");
    public static readonly int IntensityId = PropertyToId("_Intensity");
    public static readonly int PulseAmountId = PropertyToId("_PulseAmount");
    public static readonly int PulseSpeedId = PropertyToId("_PulseSpeed");
    public static readonly int WaveHeightId = PropertyToId("_WaveHeight");
    public static readonly int WaveLengthId = PropertyToId("_WaveLength");
    public static readonly int WaveSpeedId = PropertyToId("_WaveSpeed");

    // Few properties per material: a short array beats a dictionary and reads allocate nothing.
    private ColorProperty[] _colors = [];
    private FloatProperty[] _floats = [];
    private int _colorCount;
    private int _floatCount;
    private ShaderKind _kind;

    public Material(ShaderKind kind = ShaderKind.Lit, string name = "Material")
    {
        Name = name;
        Kind = kind;
    }

    /// <summary>A copy with the same kind and properties that can then be changed on its own.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _kind = source._kind;
        Name = source.Name;
        _colors = source._colors.AsSpan(0, source._colorCount).ToArray();
        _floats = source._floats.AsSpan(0, source._floatCount).ToArray();
        _colorCount = source._colorCount;
        _floatCount = source._floatCount;
    }

    public string Name { get; set; }

    public ShaderKind Kind
    {
        get => _kind;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"material '{Name}': not a shader kind");
            }

            _kind = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color"); white until set. Lit, unlit and emissive surfaces take it.</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>Grows on every change, so renderers that bake the material know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>The id of a property name; the same name gives the same id for the whole process.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _nextId));
    }

    public bool HasColor(int id) => IndexOfColor(id) >= 0;

    public bool HasFloat(int id) => IndexOfFloat(id) >= 0;

    public Color GetColor(int id)
    {
        int at = IndexOfColor(id);
        return at >= 0 ? _colors[at].Value : DefaultColor(id);
    }

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public void SetColor(int id, Color value)
    {
        int at = IndexOfColor(id);
        if (at < 0)
        {
            if (_colorCount == _colors.Length)
            {
                Array.Resize(ref _colors, Math.Max(4, _colorCount * 2));
            }

            at = _colorCount++;
            _colors[at].Id = id;
        }

        _colors[at].Value = value;
        Version++;
    }

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public float GetFloat(int id)
    {
        int at = IndexOfFloat(id);
        return at >= 0 ? _floats[at].Value : DefaultFloat(id);
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    /// <summary>Sets a float property; NaN and infinities are refused, naming the material and property.</summary>
    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"material '{Name}': property {NameOf(id)} must be a finite number");
        }

        int at = IndexOfFloat(id);
        if (at < 0)
        {
            if (_floatCount == _floats.Length)
            {
                Array.Resize(ref _floats, Math.Max(4, _floatCount * 2));
            }

            at = _floatCount++;
            _floats[at].Id = id;
        }

        _floats[at].Value = value;
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public override string ToString() => $"{Name} ({Kind})";

    private Color DefaultColor(int id)
    {
        if (id == ColorId)
        {
            return Color.White;
        }

        return _kind switch
        {
            ShaderKind.Water when id == WaterColorId => new Color(0.36f, 0.71f, 0.86f),
            ShaderKind.Sky when id == TopColorId => new Color(0.36f, 0.62f, 0.9f),
            ShaderKind.Sky when id == HorizonColorId => new Color(0.86f, 0.93f, 0.97f),
            ShaderKind.Sky when id == BottomColorId => new Color(0.72f, 0.8f, 0.86f),
            _ => Color.Black,
        };
    }

    private float DefaultFloat(int id) => _kind switch
    {
        ShaderKind.Sky when id == ExponentId => 0.6f,
        ShaderKind.Sky when id == FogBlendId => 0.08f,
        ShaderKind.Emissive when id == IntensityId => 1f,
        ShaderKind.Water when id == WaveHeightId => 0.12f,
        ShaderKind.Water when id == WaveLengthId => 4f,
        ShaderKind.Water when id == WaveSpeedId => 1f,
        _ => 0f,
    };

    private int IndexOfColor(int id)
    {
        for (int i = 0; i < _colorCount; i++)
        {
            if (_colors[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOfFloat(int id)
    {
        for (int i = 0; i < _floatCount; i++)
        {
            if (_floats[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static string NameOf(int id)
    {
        foreach (KeyValuePair<string, int> pair in Ids)
        {
            if (pair.Value == id)
            {
                return $"'{pair.Key}'";
            }
        }

        return $"#{id}";
    }

    private struct ColorProperty
    {
        public int Id;
        public Color Value;
    }

    private struct FloatProperty
    {
        public int Id;
        public float Value;
    }
}
