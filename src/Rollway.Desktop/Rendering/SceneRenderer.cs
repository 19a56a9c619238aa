using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using PCamera = Rollway.Engine.Rendering.Camera;
using PColor = Rollway.Engine.Core.Color;
using PMaterial = Rollway.Engine.Rendering.Material;

namespace Rollway.Desktop.Rendering;

/// <summary>What one frame of drawing cost.</summary>
internal struct DrawStats
{
    public int DrawCalls;

    /// <summary>Every triangle handed to the driver: pieces, sky, sun, shadow pass, marks and particles (two a particle).</summary>
    public int Triangles;
    public int Particles;
    public int StaticGroups;
}

/// <summary>
/// Draws the active scene (and the objects kept across scenes) through the chosen camera: the sky, lit and
/// fogged meshes (static level geometry merged, the rest drawn where their bodies are this frame), see-through
/// and glowing surfaces, particles as billboards and the world-space panels. Card copies of meshes and
/// textures are cached between frames.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly Dictionary<SurfaceFeatures, ShaderProgram> _programs = [];
    private readonly SkyDome _sky;
    private readonly ShadowMap _shadows;
    private readonly GpuMeshCache _meshes = new();
    private readonly StaticBatcher _static = new();
    private readonly TextureLibrary _textures = new();
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _blended = [];
    private readonly List<DrawItem> _glow = [];
    private readonly List<ParticleEffect> _effects = [];
    private readonly List<PCamera> _cameras = [];
    private readonly List<MeshRenderer> _moving = [];
    private RenderTexture2D _scaled;
    private bool _hasScaled;
    private Light? _sun;
    private Scene? _lastScene;
    private int _frame;
    private bool _drawDetails = true;
    private DrawStats _stats;
    private bool _frameShadows;
    private bool _preparing;
    private bool _prepareShadows;
    private (Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient, Vector3 Horizon, Vector2 Fog) _frameSun;

    // This frame's view.
    private Matrix4x4 _view;
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    private Frustum _frustum;
    private float _viewDistance;
    private Vector2 _fog;
    private Vector3 _fogColor;

    internal struct DrawItem
    {
        public GpuMesh Gpu;
        public Matrix4x4 Model;
        public PMaterial Material;
        public float Distance;
        public SurfaceFeatures Features;
    }

    public SceneRenderer()
    {
        _sky = new SkyDome();
        if (!Program(SurfaceFeatures.Lit | SurfaceFeatures.Textured | SurfaceFeatures.Glossy | SurfaceFeatures.Paint | SurfaceFeatures.Shadows).IsValid
            || !Program(SurfaceFeatures.Fogged).IsValid || !_sky.IsValid)
        {
            throw new InvalidOperationException("The renderer's shaders did not compile (see the log above).");
        }

        _shadows = new ShadowMap(512);
    }

    /// <summary>Pieces larger than this (bounding radius, metres) are drawn before the rest of the opaque ones.</summary>
    public const float LargeRadius = 40f;

    /// <summary>Materials at least this glossy get their highlight per pixel (glass, chrome, paint).</summary>
    public const float ShinyGloss = 0.35f;

    public DrawStats Stats => _stats;

    /// <summary>True on a software renderer: scenes can ask to go without shadows there.</summary>
    public bool Software { get; init; }

    /// <summary>The share of the window's resolution the 3D view is drawn at (the interface is not scaled).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>This frame's share: <see cref="Scale"/>, or less under two dimmed screens.</summary>
    private float _frameScale = 1f;

    /// <summary>This frame's view goes into a target of its own (smaller than the window, or dimmed), not the window.</summary>
    private bool _offscreen;

    /// <summary>Frames a dimmed view is shown again before it is drawn anew.</summary>
    public const int DimmedKeptFrames = 3;

    /// <summary>The scene the smaller view in its target was last drawn from; null when the target holds no current view.</summary>
    private Scene? _viewFrom;
    private DrawStats _viewStats;
    private int _viewKept;

    /// <summary>At most this share of the 3D view shows through a modal dialogue's dimmed screen over the whole window.</summary>
    public const float DimmedThrough = 0.5f;

    /// <summary>
    /// The 3D view's share of the window's resolution when at most <paramref name="through"/> of it shows: under
    /// two dialogues' dimmed screens (a quarter or less), half the resolution, whose softer picture is not seen
    /// there (a third of it was: its steps showed along the showroom's yellow line). Under one (0.45 of the view
    /// shows) the floodlight poles of a derby arena came out stepped at half: it stays at full resolution.
    /// </summary>
    internal static float DimmedScale(float through) => through <= 0.25f ? 0.5f : 1f;

    public int StaticRebuilds => _static.RebuildCount;

    /// <summary>
    /// A frame without the 3D view (the interface hides it, as a loading screen does). The scene is still
    /// made ready: its static geometry merged, its meshes and sky uploaded, so the first frame it shows in
    /// does not stall.
    /// </summary>
    public void Skip(GameEngine engine)
    {
        _frame++;
        _stats = default;
        _viewFrom = null;
        Clear(Raylib_cs.Color.Black);
        BeginFrame(engine);
        _preparing = true;
        _prepareShadows = engine.Quality.Current.Shadows && _shadows.IsValid && (!Software || engine.Scenes.Active.Render.ShadowsOnSoftwareRendering);
        Gather(engine);
        _preparing = false;
        var render = engine.Scenes.Active.Render;
        if (render.Skybox is { } sky)
        {
            var (top, horizon, bottom) = SkyColors(sky);
            _ = _sky.Baked(top, horizon, bottom, render.FogColor);
        }
    }

    /// <summary>The sky material's top, horizon and ground colours (each falling back on the one before it).</summary>
    private static (PColor Top, PColor Horizon, PColor Bottom) SkyColors(PMaterial sky)
    {
        var horizon = SkyColor(sky, "_HorizonColor", sky.Color);
        return (SkyColor(sky, "_TopColor", sky.Color), horizon, SkyColor(sky, "_BottomColor", horizon));
    }

    private static PColor SkyColor(PMaterial sky, string name, PColor fallback) => sky.HasProperty(name) ? sky.GetColor(name) : fallback;

    /// <summary>Clears the window (its stencil too: see <see cref="GlNative.ClearEverything"/>).</summary>
    private static void Clear(Raylib_cs.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (!GlNative.ClearEverything())
        {
            Raylib.ClearBackground(color);
        }
    }

    /// <summary>
    /// What the 3D view is cleared to: under a sky its ground colour, which is what the sky would show where the
    /// sphere stops; else the camera's background.
    /// </summary>
    private static Raylib_cs.Color ClearColor(PCamera? camera, RenderSettings? render) => render?.Skybox is { } sky
        ? SkyDome.Below(SkyColors(sky).Bottom)
        : UiRenderer.ToRaylib(camera?.Background ?? PColor.Black);

    /// <summary>What every frame starts with: a new scene's static geometry forgotten, this frame's lists emptied.</summary>
    private void BeginFrame(GameEngine engine)
    {
        var scene = engine.Scenes.Active;
        if (scene != _lastScene)
        {
            _static.Clear();
            _lastScene = scene;
        }

        _drawDetails = engine.Quality.Current.DrawDetails;
        _opaque.Clear();
        _blended.Clear();
        _glow.Clear();
        _effects.Clear();
        _marks.Clear();
        _cameras.Clear();
        _moving.Clear();
        _sun = null;
    }

    /// <summary>This frame's walk of the scene and its culling are done (see <see cref="PrepareView"/>).</summary>
    private bool _prepared;

    /// <summary>This frame shows the last dimmed view again instead of drawing one.</summary>
    private bool _keepDimmed;

    private PCamera? _camera;
    private Matrix4x4 _projection;
    private bool _shadowsOn;

    /// <summary>
    /// The part of a frame that does not draw into the window: the walk over the scene, the camera, the view,
    /// what it can see and the shadow map. The window loop does it while the driver is still finishing the
    /// frame before, so software GL's threads shade that one while this one is gathered; <see cref="Draw"/>
    /// does it itself when not done.
    /// </summary>
    public void PrepareView(GameEngine engine, Vector2 screen, UiRenderer ui)
    {
        _frame++;
        _stats = default;
        _prepared = true;
        var dimmed = ui.WindowThrough <= DimmedThrough;
        var scale = Math.Min(Scale, DimmedScale(ui.WindowThrough));
        _keepDimmed = dimmed && CanKeepDimmedView(engine, screen, scale);
        if (_keepDimmed)
        {
            return;
        }

        _frameScale = scale;
        _offscreen = dimmed || scale < 0.999f;
        _viewFrom = null;
        BeginFrame(engine);
        Gather(engine);
        _camera = PickCamera();
        _shadowsOn = false;
        if (_camera != null)
        {
            _projection = SetView(_camera, screen, engine.Scenes.Active.Render, engine.Quality.Current);
            Cull();

            // The shadow map is drawn into a texture of its own, so it need not wait for the window either.
            _shadowsOn = ShadowsWanted(engine);
            if (_shadowsOn)
            {
                _shadows.Render(this, _opaque, SunLight().Direction, _eye + (Vector3.TransformNormal(Vector3.UnitZ, _camera.Owner.RenderMatrix) * 18f));
            }
        }
    }

    /// <summary>Draws the 3D view. The interface's world panels are drawn by <paramref name="ui"/> inside it.</summary>
    public void Draw(GameEngine engine, Vector2 screen, UiRenderer ui)
    {
        if (!_prepared)
        {
            PrepareView(engine, screen, ui);
        }

        _prepared = false;
        if (_keepDimmed)
        {
            KeepDimmedView(ui);
            return;
        }

        var camera = _camera;
        var render = engine.Scenes.Active.Render;
        if (camera == null || !_offscreen)
        {
            Clear(ClearColor(camera, camera == null ? null : render));
        }

        if (camera == null)
        {
            return;
        }

        var projection = _projection;
        var (sunDirection, sunColor) = SunLight();
        var shadows = _shadowsOn;

        var scaled = BeginScaled(screen, ClearColor(camera, render));
        ui.MaskHidden(scaled ? _frameScale : 1f);
        var dummy = new Camera3D(_eye, _eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        SetFrameUniforms(render, sunDirection, sunColor, shadows);
        DrawSurfaces(render);
        DrawMarks();
        DrawParticles();
        DrawWorldPanels(engine, ui);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (scaled)
        {
            EndScaled(ui, engine);
        }

        if ((_frame % 120) == 0)
        {
            _meshes.Sweep(_frame, 600);
        }
    }

    private bool ShadowsWanted(GameEngine engine) =>
        engine.Quality.Current.Shadows && _sun != null && _shadows.IsValid
        && (!Software || engine.Scenes.Active.Render.ShadowsOnSoftwareRendering);

    /// <summary>
    /// Below full scale the 3D view goes into a smaller target of the window's shape, cleared as the window
    /// would be; returns false (drawing straight into the window) at full scale.
    /// </summary>
    private bool BeginScaled(Vector2 screen, Raylib_cs.Color background)
    {
        if (!_offscreen)
        {
            return false;
        }

        var w = Math.Max(16, (int)(screen.X * _frameScale));
        var h = Math.Max(16, (int)(screen.Y * _frameScale));
        if (!_hasScaled || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_hasScaled)
            {
                Raylib.UnloadRenderTexture(_scaled);
            }

            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            _hasScaled = true;
        }

        Raylib.BeginTextureMode(_scaled);
        Raylib.ClearBackground(background);
        return true;
    }

    /// <summary>
    /// Ends the smaller 3D view's target and hands it to the interface, which stretches it over the window
    /// under its own first drawing (see <see cref="UiRenderer.StretchLater"/>).
    /// </summary>
    private void EndScaled(UiRenderer ui, GameEngine engine)
    {
        Raylib.EndTextureMode();
        ui.StretchLater(_scaled.Texture);
        _stats.DrawCalls++;
        _viewFrom = engine.Scenes.Active;
        _viewStats = _stats;
        _viewKept = 0;
    }

    /// <summary>
    /// Under a dimmed screen the last view drawn is shown again for up to <see cref="DimmedKeptFrames"/> frames
    /// before the next is drawn: at 60 frames a second the scene behind a dialogue still moves 15 times a
    /// second, dimmed to half or less and mostly hidden by the dialogue's box. The figures are the drawn view's.
    /// </summary>
    private bool CanKeepDimmedView(GameEngine engine, Vector2 screen, float scale) =>
        scale == _frameScale && _viewFrom == engine.Scenes.Active && _viewKept < DimmedKeptFrames
        && _scaled.Texture.Width == Math.Max(16, (int)(screen.X * scale)) && _scaled.Texture.Height == Math.Max(16, (int)(screen.Y * scale));

    private void KeepDimmedView(UiRenderer ui)
    {
        _viewKept++;
        _stats = _viewStats;
        ui.StretchLater(_scaled.Texture);
    }

    /// <summary>This frame's view from the camera: eye, view and projection, frustum, view distance and fog.</summary>
    private Matrix4x4 SetView(PCamera camera, Vector2 screen, RenderSettings render, QualityLevel quality)
    {
        var camMatrix = camera.Owner.RenderMatrix;
        _eye = camMatrix.Translation;
        _view = ViewMath.View(camMatrix);
        _viewDistance = MathF.Min(camera.Far, quality.ViewDistance);
        var projection = ViewMath.Perspective(camera.FieldOfView, screen.X / MathF.Max(1f, screen.Y), camera.Near, _viewDistance);
        _viewProjection = _view * projection;
        _frustum = Frustum.FromViewProjection(_viewProjection);
        var fogEnd = MathF.Min(render.FogEnd, _viewDistance * 0.98f);
        var fogStart = MathF.Min(render.FogStart, fogEnd * 0.95f);
        _fog = new Vector2(fogStart, fogEnd);
        _fogColor = Rgb(render.FogColor);
        return projection;
    }

    /// <summary>The sun's direction and colour (a soft default light when the scene has none).</summary>
    private (Vector3 Direction, Vector3 Color) SunLight() => _sun != null
        ? (Vector3.Normalize(_sun.Direction), Rgb(_sun.Color) * _sun.Intensity)
        : (Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), new Vector3(0.9f));

    /// <summary>
    /// Opaque pieces, the sky behind them, then see-through and glowing ones over both. The opaque pieces and
    /// the sky are drawn with blending off: the drawing library leaves it on for everything, and on software GL
    /// a blended pixel is a read of the window and a mix as well as a write, even where the colour is opaque.
    /// </summary>
    private void DrawSurfaces(RenderSettings render)
    {
        // The world is left-handed and faces wind clockwise on screen: cull what OpenGL calls front faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        BeginPieces();
        for (var i = 0; i < _opaque.Count; i++)
        {
            if (i > 0 && _opaque[i].Gpu.Radius <= LargeRadius && _opaque[i - 1].Gpu.Radius > LargeRadius)
            {
                // The very large pieces come first and hold most of the frame's pixels: software GL's threads
                // start shading them now, while the many small pieces are handed over on this thread.
                HandOver();
            }

            DrawNow(_opaque[i]);
        }

        EndPieces();

        // And the rest of the opaque pieces while the sky, the see-through pieces and the interface are.
        HandOver();
        DrawSky(render);
        Rlgl.EnableColorBlend();

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        BeginPieces();
        foreach (var it in _blended)
        {
            DrawNow(it);
        }

        EndPieces();
        Raylib.BeginBlendMode(BlendMode.Additive);
        BeginPieces();
        foreach (var it in _glow)
        {
            DrawNow(it);
        }

        EndPieces();
        Raylib.EndBlendMode();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// On software GL, hands what is drawn so far to the driver's threads without waiting for them. Two
    /// hand-overs a frame, at these two points, are the best found: one after every few pieces, or one before
    /// the interface, cost this thread more than the threads gain.
    /// </summary>
    private void HandOver()
    {
        if (Software)
        {
            GlNative.Flush();
        }
    }

    /// <summary>World-space panels: depth tested against the scene, drawn in order.</summary>
    private void DrawWorldPanels(GameEngine engine, UiRenderer ui)
    {
        var worldCanvases = engine.Ui.WorldCanvases;
        for (var i = 0; i < worldCanvases.Count; i++)
        {
            var c = worldCanvases[i];
            if (Vector3.DistanceSquared(c.Owner.Position, _eye) < _viewDistance * _viewDistance)
            {
                ui.DrawWorldCanvas(engine, c, _eye);
            }
        }
    }

    // ---- gathering -----------------------------------------------------------------------------

    /// <summary>
    /// One walk over the scene and the objects kept across scenes: cameras, the sun, particle effects, static
    /// geometry into its merged groups, and the moving pieces, culled once the camera is known.
    /// </summary>
    private void Gather(GameEngine engine)
    {
        _static.Begin();
        Collect(engine.Scenes.Active);
        Collect(engine.Persistent);
        _static.End();
    }

    /// <summary>Keeps what the camera can see, in the lists it is drawn from, nearest opaque first.</summary>
    private void Cull()
    {
        foreach (var g in _static.GroupValues)
        {
            if (g.Gpu != null)
            {
                AddItem(g.Gpu, Matrix4x4.Identity, g.Material, isStatic: true);
            }
        }

        foreach (var r in _moving)
        {
            var gpu = _meshes.Get(r.Mesh!, _frame);
            if (gpu != null)
            {
                AddItem(gpu, r.Owner.RenderMatrix, r.Material!, isStatic: false);
            }
        }

        SpanSort.Sort(CollectionsMarshal.AsSpan(_opaque), default(OpaqueOrder));
        SpanSort.Sort(CollectionsMarshal.AsSpan(_blended), default(BackToFront));
        SpanSort.Sort(CollectionsMarshal.AsSpan(_glow), default(BackToFront));
    }

    private PCamera? PickCamera()
    {
        PCamera? best = null;
        foreach (var c in _cameras)
        {
            if (best == null || c.Depth > best.Depth)
            {
                best = c;
            }
        }

        return best;
    }

    private void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    CollectRenderer(r);
                    break;
                case ParticleEffect p when p.IsActiveAndEnabled && p.ParticleCount > 0 && !_preparing:
                    _effects.Add(p);
                    break;
                case TyreMarks m when m.IsActiveAndEnabled && m.Count > 0 && !_preparing:
                    _marks.Add(m);
                    break;
                case Light l when l.IsActiveAndEnabled && _sun == null:
                    _sun = l;
                    break;
                case PCamera cam when cam.IsActiveAndEnabled:
                    _cameras.Add(cam);
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void CollectRenderer(MeshRenderer r)
    {
        var mesh = r.Mesh;
        var material = r.Material;
        if (mesh == null || material == null || mesh.Indices.Length == 0 || (r.IsDetail && !_drawDetails) || material.Shader == ShaderKind.Sky)
        {
            return;
        }

        if (_preparing)
        {
            // Compiling a program takes software GL a while: do it before the scene shows.
            var features = FeaturesOf(material) | FogOf(VertexSoup.LongestEdge(mesh.Positions, mesh.Indices) * MaxScale(r.Owner.RenderMatrix));
            _ = Program(_prepareShadows && (features & SurfaceFeatures.Lit) != 0 ? features | SurfaceFeatures.Shadows : features);
        }

        if (r.IsStatic)
        {
            _static.Add(r, mesh, material);
        }
        else if (_preparing)
        {
            // Uploaded now, so the first frame the scene shows in does not stall.
            _ = _meshes.Get(mesh, _frame);
        }
        else
        {
            _moving.Add(r);
        }
    }

    private void AddItem(GpuMesh gpu, Matrix4x4 model, PMaterial material, bool isStatic)
    {
        var center = isStatic ? gpu.Center : Vector3.Transform(gpu.Center, model);
        var scale = isStatic ? 1f : MaxScale(model);
        var radius = gpu.Radius * scale;
        var distance = Vector3.Distance(center, _eye);
        if (distance - radius > _viewDistance || !_frustum.Intersects(center, radius))
        {
            return;
        }

        var features = DrawnAs(FeaturesOf(material) | FogOf(gpu.LongestEdge * scale), material.Transparent, distance - radius, _fog.Y);
        if (features == null)
        {
            return;
        }

        var item = new DrawItem { Gpu = gpu, Model = model, Material = material, Distance = distance, Features = features.Value };
        if (material.Shader == ShaderKind.Glow)
        {
            _glow.Add(item);
        }
        else if (material.Transparent)
        {
            _blended.Add(item);
        }
        else
        {
            _opaque.Add(item);
        }
    }

    /// <summary>Faces longer than this (metres) get their fog worked out per pixel; shorter ones at their corners.</summary>
    public const float FogEdge = 32f;

    /// <summary>How the fog is worked out on a piece whose longest face edge is <paramref name="longestEdge"/> metres.</summary>
    internal static SurfaceFeatures FogOf(float longestEdge) => longestEdge > FogEdge ? SurfaceFeatures.PixelFog : SurfaceFeatures.None;

    /// <summary>
    /// How a piece whose nearest point is <paramref name="nearest"/> metres away is drawn when the fog is complete
    /// at <paramref name="fogEnd"/>: beyond it an opaque piece is the fog's colour all over (the cheapest
    /// program), a glowing one adds nothing (null: not drawn) and a see-through one still tints what lies
    /// behind it, so it is drawn as it is.
    /// </summary>
    internal static SurfaceFeatures? DrawnAs(SurfaceFeatures features, bool transparent, float nearest, float fogEnd)
    {
        if (nearest <= fogEnd)
        {
            return features;
        }

        if ((features & SurfaceFeatures.Glow) != 0)
        {
            return null;
        }

        return transparent ? features : SurfaceFeatures.Fogged;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _meshes.Dispose();
        _static.Dispose();
        _textures.Dispose();
        _shadows.Dispose();
        foreach (var p in _programs.Values)
        {
            p.Dispose();
        }

        _sky.Dispose();
        if (_hasScaled)
        {
            Raylib.UnloadRenderTexture(_scaled);
        }
    }
}


