using System.Numerics;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// One compiled 3-D shader program with the scene-wide uniforms (light, fog, eye, time) that it declares.
/// A program that fails to compile or link is an error naming it, not a scene drawn in nothing.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _fogEnabled;
    private readonly int _time;
    private readonly int _viewProjection;

    public SceneShader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException(
                $"the {name} shader did not compile or link on this GL driver (it needs GLSL 3.30); see the GL messages above");
        }

        _lightDirection = Optional("lightDirection");
        _lightColor = Optional("lightColor");
        _ambientColor = Optional("ambientColor");
        _viewPosition = Optional("viewPosition");
        _fogColor = Optional("fogColor");
        _fogRange = Optional("fogRange");
        _fogEnabled = Optional("fogEnabled");
        _time = Optional("time");
        _viewProjection = Optional("matViewProjection");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>A raylib material that draws through this program only.</summary>
    public Material Material;

    /// <summary>The location of a uniform the program must have; missing is a programming error naming both.</summary>
    public int Location(string uniform)
    {
        int location = Raylib.GetShaderLocation(Shader, uniform);
        if (location < 0)
        {
            throw new InvalidOperationException($"the {Name} shader has no uniform '{uniform}'");
        }

        return location;
    }

    /// <summary>Sets what every draw of this frame shares; uniforms the program lacks are skipped.</summary>
    public void SetFrame(in SceneUniforms frame)
    {
        Set(_lightDirection, frame.LightDirection);
        Set(_lightColor, frame.LightColor);
        Set(_ambientColor, frame.AmbientColor);
        Set(_viewPosition, frame.ViewPosition);
        Set(_fogColor, frame.FogColor);
        if (_fogRange >= 0)
        {
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(frame.FogStart, frame.FogEnd), ShaderUniformDataType.Vec2);
        }

        Set(_fogEnabled, frame.FogEnabled ? 1f : 0f);
        Set(_time, frame.Time);
        if (_viewProjection >= 0)
        {
            // raylib's matrices are the transpose of System.Numerics' in memory.
            Raylib.SetShaderValueMatrix(Shader, _viewProjection, Matrix4x4.Transpose(frame.ViewProjection));
        }
    }

    public void Set(int location, float value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    public unsafe void Dispose()
    {
        // The material only borrows the shader, so its map array is freed by hand.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }

    private int Optional(string uniform) => Raylib.GetShaderLocation(Shader, uniform);
}
