using System.Numerics;
using Halvora.Engine.Rendering;
using Raylib_cs;
using EngineColor = Halvora.Engine.Color;

namespace Halvora.App.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/>: sky, then every shape through the lit shader. Each shape has one
/// GPU mesh drawn with a per-object matrix and tint; static shapes are merged into a few batch meshes
/// (software GL pays per draw call) and rebuilt only when the set of static shapes changes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Batches stay well below the sizes where one upload stalls a frame.
    internal const int MaxBatchVertices = 60_000;

    private readonly LitShader _shader;
    private readonly Material _material;
    private readonly Mesh[] _shapes;
    private readonly List<Mesh> _batches = [];
    private readonly MeshData _scratch = new();

    public SceneRenderer()
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        MeshShape[] shapes = Enum.GetValues<MeshShape>();
        _shapes = new Mesh[shapes.Length];
        foreach (MeshShape shape in shapes)
        {
            _scratch.Clear();
            ShapeGeometry.Append(shape, Matrix4x4.Identity, uint.MaxValue, _scratch);
            _shapes[(int)shape] = GpuMesh.Upload(_scratch);
        }

        _scratch.Clear();
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>: one per batch and one per moving shape.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws into the bound target (window or texture) of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        if (frame.StaticChanged)
        {
            RebuildBatches(frame.Static);
            frame.StaticChanged = false;
        }

        Matrix4x4 view = ViewProjection.View(frame.CameraPosition, frame.CameraRotation);
        float aspect = height > 0 ? (float)width / height : 1f;
        float near = Math.Max(frame.NearClip, 0.01f);
        float far = Math.Max(frame.FarClip, near + 0.01f);
        Matrix4x4 projection = ViewProjection.Perspective(Math.Clamp(frame.FieldOfView, 1f, 179f), aspect, near, far);

        DrawSky(frame, view * projection, width, height);
        if (!frame.HasCamera)
        {
            LastDrawCalls = 0;
            return;
        }

        _shader.SetViewPosition(frame.CameraPosition);
        _shader.SetLight(frame.LightDirection, Rgb(frame.LightColor), Rgb(frame.AmbientColor));
        _shader.SetFog(frame.FogEnabled, Rgb(frame.FogColor), frame.FogStart, frame.FogEnd);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));

        // raylib's matrices are the transpose of System.Numerics' in memory.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (Mesh batch in _batches)
        {
            Raylib.DrawMesh(batch, _material, Matrix4x4.Identity);
        }

        List<RenderItem> dynamic = frame.Dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            RenderItem item = dynamic[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.FromPacked(item.Color);
            Raylib.DrawMesh(_shapes[(int)item.Shape], _material, Matrix4x4.Transpose(item.World));
        }

        Raylib.EndMode3D();
        LastDrawCalls = _batches.Count + dynamic.Count;
    }

    public void Dispose()
    {
        ReleaseBatches();
        foreach (Mesh mesh in _shapes)
        {
            Raylib.UnloadMesh(mesh);
        }

        // The material only borrows the shader, so its map array is freed by hand.
        Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }

    private void RebuildBatches(List<RenderItem> items)
    {
        ReleaseBatches();
        _scratch.Clear();
        foreach (RenderItem item in items)
        {
            ShapeGeometry.Append(item.Shape, item.World, item.Color, _scratch);
            if (_scratch.VertexCount >= MaxBatchVertices)
            {
                _batches.Add(GpuMesh.Upload(_scratch));
                _scratch.Clear();
            }
        }

        if (_scratch.VertexCount > 0)
        {
            _batches.Add(GpuMesh.Upload(_scratch));
        }

        _scratch.Clear();
    }

    private void ReleaseBatches()
    {
        foreach (Mesh batch in _batches)
        {
            Raylib.UnloadMesh(batch);
        }

        _batches.Clear();
    }

    /// <summary>Sky colour overhead fading to the fog colour at the horizon, and fog colour below it.</summary>
    private static void DrawSky(RenderFrame frame, Matrix4x4 viewProjection, int width, int height)
    {
        Raylib_cs.Color sky = RaylibColor.From(frame.SkyColor);
        if (!frame.FogEnabled || !frame.HasCamera)
        {
            Raylib.ClearBackground(sky);
            return;
        }

        // Clearing is far cheaper than filling on software GL, so the fog colour is the clear colour
        // and only the sky above the horizon is drawn.
        Raylib_cs.Color fog = RaylibColor.From(frame.FogColor);
        Raylib.ClearBackground(fog);

        Vector3 forward = Vector3.Transform(-Vector3.UnitZ, frame.CameraRotation);
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f)
        {
            return;
        }

        Vector3 far = frame.CameraPosition + (Vector3.Normalize(level) * frame.FarClip * 0.5f);
        Vector4 clip = Vector4.Transform(new Vector4(far, 1f), viewProjection);
        if (clip.W <= 0f)
        {
            return;
        }

        float horizon = (0.5f - (0.5f * clip.Y / clip.W)) * height;
        int horizonY = (int)Math.Clamp(horizon, 0f, height);
        if (horizonY > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, horizonY, sky, fog);
        }
    }

    private static Vector3 Rgb(EngineColor color) => new(color.R, color.G, color.B);
}
