using System.Numerics;
using Halvora.Engine.Particles;
using Halvora.Engine.Rendering;
using Raylib_cs;
using EngineColor = Halvora.Engine.Color;
using EngineMaterial = Halvora.Engine.Rendering.Material;
using EngineMesh = Halvora.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Halvora.App.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/>: the opaque meshes through the program of their material's kind (lit,
/// unlit, emissive, water), then the sky behind them, then blob shadows, the see-through meshes (those whose
/// material's alpha is below 1, farthest first) and particles blended on top.
/// Static meshes are merged into batches per look and square of ground (<see cref="StaticBatchBuilder"/>;
/// software GL pays per draw call and per vertex), rebuilt only when the set of static meshes changes, and
/// a batch wholly outside the view is skipped; small lit and unlit movers are merged into one mesh per kind
/// every frame (<see cref="DynamicBatcher"/>); larger, glowing and water movers are uploaded once and drawn
/// with a per-object matrix and tint; shadows and particles are refilled into one mesh each per frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Software GL rasterises only what was flushed: the scenery goes to its threads in parts of about this
    // many vertices, so they fill pixels while this thread still transforms the rest.
    private const int FlushEveryVertices = 30_000;

    // Bounds are grown a little so that rounding never drops a batch at the edge of the view.
    private const float BoundsMargin = 0.05f;

    // A water plane is cut into squares of about this size (world units), within these bounds per side.
    private const float WaterCellSize = 1f;
    private const int MinWaterCells = 4;
    private const int MaxWaterCells = 64;
    private const int MovingWaterCells = 32;

    // Custom meshes no renderer drew for this many frames are let go (a level that was destroyed).
    private const int MeshIdleFrames = 600;

    // Programs are compiled when first drawn with, so the first frame (a loading panel over a bare sky)
    // pays only for what it shows; the rest are compiled one a frame after it, before a level needs them.
    private SceneShader? _lit;
    private SceneShader? _unlit;
    private SceneShader? _emissive;
    private SceneShader? _water;
    private SceneShader? _sky;
    private int _litTwoSided;
    private int _emission;
    private int _waterColor;
    private int _waves;
    private int _skyTop;
    private int _skyHorizon;
    private int _skyBottom;
    private int _skyShape;
    private int _skyInverse;
    private SceneUniforms _uniforms;
    private bool _hasUniforms;
    private readonly RlMesh[] _shapes;
    private readonly RlMesh _waterPlane;
    private readonly RlMesh _skyTriangle;
    private readonly RlMesh _speck;
    private readonly List<Batch> _batches = [];
    private readonly StaticBatchBuilder _staticBuilder = new();
    private readonly MeshData _scratch = new();
    private readonly Dictionary<EngineMesh, CachedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _idleMeshes = [];
    private readonly List<SeeThrough> _seeThrough = [];
    private static readonly Comparison<SeeThrough> FarthestFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private readonly DynamicBatcher _batcher = new();
    private readonly DynamicMesh _litMovers;
    private readonly DynamicMesh _unlitMovers;
    private readonly DynamicMesh _shadows;
    private readonly DynamicMesh _litParticles;
    private readonly DynamicMesh _unlitParticles;
    private long _frameNumber;
    private int _warmedLooks;

    // What a level draws with: opaque surfaces write depth; the sky, shadows, see-through meshes and particles do not.
    private static readonly (ShaderKind Kind, bool DepthWrites)[] WarmUpLooks =
    [
        (ShaderKind.Lit, true), (ShaderKind.Unlit, true), (ShaderKind.Emissive, true), (ShaderKind.Water, true),
        (ShaderKind.Sky, false), (ShaderKind.Unlit, false), (ShaderKind.Lit, false), (ShaderKind.Emissive, false),
    ];

    public SceneRenderer()
    {
        MeshShape[] shapes = Enum.GetValues<MeshShape>();
        _shapes = new RlMesh[shapes.Length];
        foreach (MeshShape shape in shapes)
        {
            _scratch.Clear();
            ShapeGeometry.Append(shape, Matrix4x4.Identity, uint.MaxValue, _scratch);
            _shapes[(int)shape] = GpuMesh.Upload(_scratch);
        }

        _scratch.Clear();
        ShapeGeometry.AppendGrid(Matrix4x4.Identity, uint.MaxValue, MovingWaterCells, MovingWaterCells, _scratch);
        _waterPlane = GpuMesh.Upload(_scratch);
        _scratch.Clear();
        _scratch.AddTriangle(new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f), uint.MaxValue);
        _skyTriangle = GpuMesh.Upload(_scratch);
        _scratch.Clear();

        // Outside the clip volume as it stands (the sky program takes positions as clip coordinates).
        _scratch.AddTriangle(new(2f, 2f, 0f), new(3f, 2f, 0f), new(2f, 3f, 0f), uint.MaxValue);
        _speck = GpuMesh.Upload(_scratch);
        _scratch.Clear();

        _litMovers = new DynamicMesh(8 * 1024);
        _unlitMovers = new DynamicMesh(1024);
        _shadows = new DynamicMesh(BlobGeometry.TrianglesPerBlob * 3 * 32);
        _litParticles = new DynamicMesh(6 * 1024);
        _unlitParticles = new DynamicMesh(6 * 1024);
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Vertices the last <see cref="Draw"/> sent through the programs (software GL pays for each).</summary>
    public int LastVertices { get; private set; }

    /// <summary>Static batches the last <see cref="Draw"/> left out as out of view.</summary>
    public int LastSkippedBatches { get; private set; }

    private int _vertices;

    private SceneShader Lit => _lit ?? CreateLit();

    private SceneShader Unlit => _unlit ??= Created(new SceneShader("unlit", ShaderSources.SurfaceVertex, ShaderSources.UnlitFragment));

    private SceneShader Emissive => _emissive ?? CreateEmissive();

    private SceneShader Water => _water ?? CreateWater();

    private SceneShader Sky => _sky ?? CreateSky();

    /// <summary>Draws into the bound target (window or texture) of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        _frameNumber++;
        _vertices = 0;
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
        Matrix4x4 viewProjection = view * projection;

        DrawBackground(frame, viewProjection, width, height);
        if (!frame.HasCamera)
        {
            LastDrawCalls = 0;
            LastVertices = 0;
            return;
        }

        var uniforms = new SceneUniforms(
            Normalized(frame.LightDirection), Rgb(frame.LightColor), Rgb(frame.AmbientColor), frame.CameraPosition,
            frame.FogEnabled, Rgb(frame.FogColor), frame.FogStart, frame.FogEnd, frame.Time, viewProjection);
        _uniforms = uniforms;
        _hasUniforms = true;
        _lit?.SetFrame(uniforms);
        _unlit?.SetFrame(uniforms);
        _emissive?.SetFrame(uniforms);
        _water?.SetFrame(uniforms);
        _sky?.SetFrame(uniforms);
        _lit?.Set(_litTwoSided, 0f);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));

        // raylib's matrices are the transpose of System.Numerics' in memory.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        int calls = 0;
        _seeThrough.Clear();
        var frustum = Frustum.From(viewProjection);
        int skipped = 0;
        int flushedAt = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            Batch batch = _batches[i];
            if (!MayShow(batch, frustum))
            {
                skipped++;
                continue;
            }

            if (batch.SeeThrough)
            {
                _seeThrough.Add(new SeeThrough(Vector3.DistanceSquared(batch.Centre, frame.CameraPosition), i, default));
                continue;
            }

            SceneShader shader = Prepare(batch.Kind, batch.Material, uint.MaxValue);
            DrawMesh(batch.Mesh, shader.Material, Matrix4x4.Identity);
            calls++;
            if (_vertices - flushedAt >= FlushEveryVertices)
            {
                NativeMethods.FlushGl();
                flushedAt = _vertices;
            }
        }

        // The rest of the scenery goes too, while the movers are transformed and the UI laid out.
        NativeMethods.FlushGl();

        // Small lit and unlit movers go into one mesh per kind; the rest are drawn one by one.
        _batcher.BeginFrame();
        List<RenderItem> dynamic = frame.Dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            RenderItem item = dynamic[i];
            if (IsSeeThrough(item))
            {
                _seeThrough.Add(new SeeThrough(Vector3.DistanceSquared(item.World.Translation, frame.CameraPosition), -1, item));
                continue;
            }

            MeshData batch = item.Kind == ShaderKind.Unlit ? _unlitMovers.Data : _litMovers.Data;
            if (_batcher.TryAppend(item, batch, frustum))
            {
                continue;
            }

            SceneShader shader = Prepare(item.Kind, item.Material, item.Color);
            DrawMesh(MeshOf(item), shader.Material, Matrix4x4.Transpose(item.World));
            calls++;
        }

        if (_litMovers.Upload())
        {
            DrawMesh(_litMovers, Prepare(ShaderKind.Lit, null, uint.MaxValue).Material);
            calls++;
        }

        if (_unlitMovers.Upload())
        {
            DrawMesh(_unlitMovers, Prepare(ShaderKind.Unlit, null, uint.MaxValue).Material);
            calls++;
        }

        // Transparent passes test depth but do not write it, so they never hide one another.
        Rlgl.DisableDepthMask();
        if (frame.Skybox is { } skybox)
        {
            DrawSkybox(skybox, viewProjection);
            calls++;
        }

        calls += DrawShadows(frame);
        calls += DrawSeeThrough();
        calls += DrawParticles(frame);
        Rlgl.EnableDepthMask();
        WarmUpNext(frame);

        Raylib.EndMode3D();
        LastDrawCalls = calls;
        LastVertices = _vertices;
        LastSkippedBatches = skipped;
        ReleaseIdleMeshes();
        if (_frameNumber > 1)
        {
            CompileNextProgram();
        }
    }

    /// <summary>
    /// Once every program is compiled, each frame draws one look (a program with the depth writes on or off)
    /// once, with a speck behind the camera that is clipped away: software GL builds its code for a program
    /// and state when first drawn with, so doing it while the loading panel shows spares the level's first
    /// frame from building them all at once.
    /// </summary>
    private void WarmUpNext(RenderFrame frame)
    {
        if (_warmedLooks >= WarmUpLooks.Length || _emissive is null || _water is null || _sky is null || _unlit is null || _lit is null)
        {
            return;
        }

        (ShaderKind kind, bool depthWrites) = WarmUpLooks[_warmedLooks++];
        Vector3 behind = frame.CameraPosition + Vector3.Transform(Vector3.UnitZ * 2f, frame.CameraRotation);
        Matrix4x4 speck = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(behind);
        SceneShader shader = kind == ShaderKind.Sky ? _sky : Prepare(kind, null, uint.MaxValue);
        if (!depthWrites)
        {
            Rlgl.DisableDepthMask();
        }

        Raylib.DrawMesh(_speck, shader.Material, Matrix4x4.Transpose(speck));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // One program a frame, so a compile failure still shows at start-up and no later frame pays for several.
    private void CompileNextProgram()
    {
        _ = _lit is null ? Lit : _unlit is null ? Unlit : _sky is null ? Sky : _water is null ? Water : _emissive is null ? Emissive : null;
    }

    private SceneShader Created(SceneShader shader)
    {
        if (_hasUniforms)
        {
            shader.SetFrame(_uniforms);
        }

        return shader;
    }

    private SceneShader CreateLit()
    {
        var shader = new SceneShader("lit", ShaderSources.SurfaceVertex, ShaderSources.LitFragment);
        _litTwoSided = shader.Location("twoSided");
        _lit = Created(shader);
        shader.Set(_litTwoSided, 0f);
        return shader;
    }

    private SceneShader CreateEmissive()
    {
        var shader = new SceneShader("emissive", ShaderSources.SurfaceVertex, ShaderSources.EmissiveFragment);
        _emission = shader.Location("emission");
        return _emissive = Created(shader);
    }

    private SceneShader CreateWater()
    {
        var shader = new SceneShader("water", ShaderSources.WaterVertex, ShaderSources.WaterFragment);
        _waterColor = shader.Location("waterColor");
        _waves = shader.Location("waves");
        return _water = Created(shader);
    }

    private SceneShader CreateSky()
    {
        var shader = new SceneShader("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _skyTop = shader.Location("topColor");
        _skyHorizon = shader.Location("horizonColor");
        _skyBottom = shader.Location("bottomColor");
        _skyShape = shader.Location("shape");
        _skyInverse = shader.Location("matInverseViewProjection");
        return _sky = Created(shader);
    }

    public void Dispose()
    {
        ReleaseBatches();
        foreach (RlMesh mesh in _shapes)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (CachedMesh cached in _meshes.Values)
        {
            Raylib.UnloadMesh(cached.Mesh);
        }

        _meshes.Clear();
        Raylib.UnloadMesh(_waterPlane);
        Raylib.UnloadMesh(_skyTriangle);
        Raylib.UnloadMesh(_speck);
        _litMovers.Dispose();
        _unlitMovers.Dispose();
        _shadows.Dispose();
        _litParticles.Dispose();
        _unlitParticles.Dispose();
        _lit?.Dispose();
        _unlit?.Dispose();
        _emissive?.Dispose();
        _water?.Dispose();
        _sky?.Dispose();
    }

    /// <summary>Picks the program of a kind, sets the material's own uniforms, and the tint.</summary>
    private SceneShader Prepare(ShaderKind kind, EngineMaterial? material, uint tint)
    {
        SceneShader shader;
        switch (kind)
        {
            case ShaderKind.Unlit:
                shader = Unlit;
                break;
            case ShaderKind.Emissive:
                shader = Emissive;
                if (material is not null)
                {
                    shader.Set(_emission, new Vector3(
                        material.GetFloat(EngineMaterial.IntensityId),
                        material.GetFloat(EngineMaterial.PulseAmountId),
                        material.GetFloat(EngineMaterial.PulseSpeedId)));
                }

                break;
            case ShaderKind.Water:
                shader = Water;
                if (material is not null)
                {
                    EngineColor water = material.GetColor(EngineMaterial.WaterColorId);
                    shader.Set(_waterColor, new Vector4(water.R, water.G, water.B, water.A));
                    shader.Set(_waves, new Vector3(
                        material.GetFloat(EngineMaterial.WaveHeightId),
                        material.GetFloat(EngineMaterial.WaveLengthId),
                        material.GetFloat(EngineMaterial.WaveSpeedId)));
                }

                break;
            default:
                shader = Lit;
                break;
        }

        shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.FromPacked(tint);
        return shader;
    }

    private RlMesh MeshOf(RenderItem item)
    {
        if (item.Mesh is { } custom)
        {
            return Cached(custom);
        }

        return item.Kind == ShaderKind.Water && item.Shape == MeshShape.Plane ? _waterPlane : _shapes[(int)item.Shape];
    }

    /// <summary>A custom mesh on the GPU in its own space (vertex colours, white without), uploaded again when it changed.</summary>
    private RlMesh Cached(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out CachedMesh cached) && cached.Version == mesh.Version)
        {
            _meshes[mesh] = cached with { LastUsed = _frameNumber };
            return cached.Mesh;
        }

        if (cached.Mesh.VboId != null)
        {
            Raylib.UnloadMesh(cached.Mesh);
        }

        _scratch.Clear();
        ShapeGeometry.AppendMesh(mesh, Matrix4x4.Identity, uint.MaxValue, _scratch);
        RlMesh uploaded = GpuMesh.Upload(_scratch);
        _scratch.Clear();
        _meshes[mesh] = new CachedMesh(uploaded, mesh.Version, _frameNumber);
        return uploaded;
    }

    private void ReleaseIdleMeshes()
    {
        if (_frameNumber % 120 != 0)
        {
            return;
        }

        foreach ((EngineMesh mesh, CachedMesh cached) in _meshes)
        {
            if (_frameNumber - cached.LastUsed > MeshIdleFrames)
            {
                _idleMeshes.Add(mesh);
            }
        }

        foreach (EngineMesh mesh in _idleMeshes)
        {
            Raylib.UnloadMesh(_meshes[mesh].Mesh);
            _meshes.Remove(mesh);
        }

        _idleMeshes.Clear();
    }

    private void DrawSkybox(EngineMaterial skybox, Matrix4x4 viewProjection)
    {
        SceneShader sky = Sky;
        sky.Set(_skyTop, Rgb(skybox.GetColor(EngineMaterial.TopColorId)));
        sky.Set(_skyHorizon, Rgb(skybox.GetColor(EngineMaterial.HorizonColorId)));
        sky.Set(_skyBottom, Rgb(skybox.GetColor(EngineMaterial.BottomColorId)));
        var shape = new Vector2(skybox.GetFloat(EngineMaterial.ExponentId), skybox.GetFloat(EngineMaterial.FogBlendId));
        Raylib.SetShaderValue(sky.Shader, _skyShape, shape, ShaderUniformDataType.Vec2);
        Matrix4x4 inverse = Matrix4x4.Invert(viewProjection, out Matrix4x4 inverted) ? inverted : Matrix4x4.Identity;
        Raylib.SetShaderValueMatrix(sky.Shader, _skyInverse, Matrix4x4.Transpose(inverse));
        DrawMesh(_skyTriangle, sky.Material, Matrix4x4.Identity);
    }

    private int DrawShadows(RenderFrame frame)
    {
        List<ShadowBlob> blobs = frame.Shadows;
        if (blobs.Count == 0)
        {
            return 0;
        }

        for (int i = 0; i < blobs.Count; i++)
        {
            BlobGeometry.Append(blobs[i], _shadows.Data);
        }

        if (!_shadows.Upload())
        {
            return 0;
        }

        // Shadows lie on the ground whatever the fog does to it: the unlit program fogs them with it.
        SceneShader unlit = Unlit;
        unlit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        DrawMesh(_shadows, unlit.Material);
        return 1;
    }

    /// <summary>
    /// Glass, glows and light shafts after everything opaque and the sky, farthest first, so each blends over
    /// what is behind it; they test depth but (with the depth mask off) never hide one another.
    /// </summary>
    private int DrawSeeThrough()
    {
        if (_seeThrough.Count == 0)
        {
            return 0;
        }

        _seeThrough.Sort(FarthestFirst);
        for (int i = 0; i < _seeThrough.Count; i++)
        {
            SeeThrough entry = _seeThrough[i];
            if (entry.Batch >= 0)
            {
                Batch batch = _batches[entry.Batch];
                DrawMesh(batch.Mesh, Prepare(batch.Kind, batch.Material, uint.MaxValue).Material, Matrix4x4.Identity);
            }
            else
            {
                RenderItem item = entry.Item;
                DrawMesh(MeshOf(item), Prepare(item.Kind, item.Material, item.Color).Material, Matrix4x4.Transpose(item.World));
            }
        }

        int calls = _seeThrough.Count;
        _seeThrough.Clear();
        return calls;
    }

    /// <summary>A material whose colour's alpha is below 1 is see-through (the sky is drawn on its own).</summary>
    internal static bool IsSeeThrough(RenderItem item) => item.Material is { Kind: not ShaderKind.Sky } material && material.Color.A < 1f;

    private int DrawParticles(RenderFrame frame)
    {
        List<ParticleEffect> effects = frame.Particles;
        if (effects.Count == 0)
        {
            return 0;
        }

        Quaternion rotation = Quaternion.Normalize(frame.CameraRotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 toCamera = Vector3.Transform(Vector3.UnitZ, rotation);
        for (int i = 0; i < effects.Count; i++)
        {
            ParticleEffect effect = effects[i];
            ParticleGeometry.Append(effect, right, up, toCamera, effect.Lit ? _litParticles.Data : _unlitParticles.Data);
        }

        // Paper strips and billboards are seen from both sides.
        Rlgl.DisableBackfaceCulling();
        int calls = 0;
        if (_litParticles.Upload())
        {
            SceneShader lit = Lit;
            lit.Set(_litTwoSided, 1f);
            lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            DrawMesh(_litParticles, lit.Material);
            lit.Set(_litTwoSided, 0f);
            calls++;
        }

        if (_unlitParticles.Upload())
        {
            SceneShader unlit = Unlit;
            unlit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            DrawMesh(_unlitParticles, unlit.Material);
            calls++;
        }

        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    // The static scenery is merged per look and per square of ground, so what the camera cannot see is skipped by the batch.
    private void RebuildBatches(List<RenderItem> items)
    {
        ReleaseBatches();
        _staticBuilder.Build(items);
        foreach (StaticBatchBuilder.Part part in _staticBuilder.Parts)
        {
            if (part.Data.VertexCount == 0)
            {
                continue;
            }

            StaticBatchBuilder.Key key = part.Key;
            _batches.Add(new Batch(GpuMesh.Upload(part.Data), key.Kind, key.Material, key.SeeThrough, part.Min, part.Max));
        }
    }

    /// <summary>Whether a batch may show: its bounds, grown by the waves' height for water, against the view volume.</summary>
    private static bool MayShow(in Batch batch, in Frustum frustum)
    {
        Vector3 margin = new(BoundsMargin);
        if (batch.Kind == ShaderKind.Water && batch.Material is { } water)
        {
            margin.Y += MathF.Abs(water.GetFloat(EngineMaterial.WaveHeightId));
        }

        return frustum.MayShow(batch.Min - margin, batch.Max + margin);
    }

    internal static int WaterCells(float size) =>
        float.IsFinite(size) ? Math.Clamp((int)MathF.Ceiling(size / WaterCellSize), MinWaterCells, MaxWaterCells) : MinWaterCells;

    private void ReleaseBatches()
    {
        foreach (Batch batch in _batches)
        {
            Raylib.UnloadMesh(batch.Mesh);
        }

        _batches.Clear();
    }

    /// <summary>
    /// Without a sky material: the sky colour overhead fading to the fog colour at the horizon, and fog
    /// colour below it. With one, only the clear: the sky program fills what the scene leaves.
    /// </summary>
    private static void DrawBackground(RenderFrame frame, Matrix4x4 viewProjection, int width, int height)
    {
        if (frame.Skybox is { } skybox && frame.HasCamera)
        {
            Raylib.ClearBackground(RaylibColor.From(frame.FogEnabled ? frame.FogColor : skybox.GetColor(EngineMaterial.HorizonColorId)));
            return;
        }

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

    private void DrawMesh(RlMesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        _vertices += mesh.VertexCount;
        Raylib.DrawMesh(mesh, material, transform);
    }

    private void DrawMesh(DynamicMesh mesh, Raylib_cs.Material material)
    {
        _vertices += mesh.VertexCount;
        mesh.Draw(material);
    }

    private static Vector3 Rgb(EngineColor color) => new(color.R, color.G, color.B);

    private static Vector3 Normalized(Vector3 direction) =>
        direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;

    private readonly record struct Batch(RlMesh Mesh, ShaderKind Kind, EngineMaterial? Material, bool SeeThrough, Vector3 Min, Vector3 Max)
    {
        public Vector3 Centre => (Min + Max) * 0.5f;
    }

    // A see-through batch (its index) or mover, and its distance from the camera for sorting.
    private readonly record struct SeeThrough(float DistanceSquared, int Batch, RenderItem Item);

    private readonly record struct CachedMesh(RlMesh Mesh, int Version, long LastUsed);
}
