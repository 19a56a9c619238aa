using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using PCamera = Rollway.Engine.Rendering.Camera;
using PColor = Rollway.Engine.Core.Color;
using PMaterial = Rollway.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Rollway.Desktop.Rendering;

/// <summary>What one frame of drawing cost.</summary>
internal struct DrawStats
{
    public int DrawCalls;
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
internal sealed class SceneRenderer : IDisposable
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
    private RMaterial _material;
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

    /// <summary>The program for a set of features, compiled on first use.</summary>
    private ShaderProgram Program(SurfaceFeatures features)
    {
        if (!_programs.TryGetValue(features, out var p))
        {
            p = new ShaderProgram(ShaderSources.SurfaceVertex(features), ShaderSources.SurfaceFragment(features));
            if (p.IsValid)
            {
                unsafe
                {
                    // The shadow map goes in the material's second slot: tell the program where its sampler is.
                    p.Shader.Locs[(int)ShaderLocationIndex.MapDiffuse + 1] = p.ShadowMap;
                }
            }

            _programs[features] = p;
        }

        return p;
    }

    /// <summary>What a material needs of its program (shadows are added per frame).</summary>
    public static SurfaceFeatures FeaturesOf(PMaterial m)
    {
        var f = m.Texture != TextureKind.None ? SurfaceFeatures.Textured : SurfaceFeatures.None;
        switch (m.Shader)
        {
            case ShaderKind.Glow:
                return f | SurfaceFeatures.Glow;
            case ShaderKind.Unlit or ShaderKind.Sky:
                return f;
            case ShaderKind.Paint:
                return f | SurfaceFeatures.Lit | SurfaceFeatures.Glossy | SurfaceFeatures.Paint;
            default:
                return f | SurfaceFeatures.Lit | (m.Gloss >= ShinyGloss ? SurfaceFeatures.Glossy : SurfaceFeatures.None);
        }
    }

    public SceneRenderer()
    {
        _sky = new SkyDome();
        if (!Program(SurfaceFeatures.Lit | SurfaceFeatures.Textured | SurfaceFeatures.Glossy | SurfaceFeatures.Paint | SurfaceFeatures.Shadows).IsValid || !_sky.IsValid)
        {
            throw new InvalidOperationException("The renderer's shaders did not compile (see the log above).");
        }

        _shadows = new ShadowMap(512);
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Pieces larger than this (bounding radius, metres) are drawn after the rest of the opaque ones.</summary>
    public const float LargeRadius = 40f;

    /// <summary>Materials at least this glossy get their highlight per pixel (glass, chrome, paint).</summary>
    public const float ShinyGloss = 0.35f;

    public DrawStats Stats => _stats;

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
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BeginFrame(engine);
        _preparing = true;
        _prepareShadows = engine.Quality.Current.Shadows && _shadows.IsValid;
        _static.Begin();
        Collect(engine.Scenes.Active);
        Collect(engine.Persistent);
        _static.End();
        _preparing = false;
        var render = engine.Scenes.Active.Render;
        if (render.Skybox is { } sky)
        {
            _ = _sky.Panorama(SkyColor(sky, "_TopColor", sky.Color), SkyColor(sky, "_HorizonColor", sky.Color), SkyColor(sky, "_BottomColor", SkyColor(sky, "_HorizonColor", sky.Color)), render.FogColor);
        }
    }

    private static PColor SkyColor(PMaterial sky, string name, PColor fallback) => sky.HasProperty(name) ? sky.GetColor(name) : fallback;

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
        _cameras.Clear();
        _sun = null;
    }

    /// <summary>Draws the 3D view. The interface's world panels are drawn by <paramref name="ui"/> inside it.</summary>
    public void Draw(GameEngine engine, Vector2 screen, UiRenderer ui)
    {
        _frame++;
        _stats = default;
        BeginFrame(engine);
        var scene = engine.Scenes.Active;
        var quality = engine.Quality.Current;

        // Find the camera first: culling needs it.
        CollectCameras(scene);
        CollectCameras(engine.Persistent);
        var camera = PickCamera();
        Raylib.ClearBackground(UiRenderer.ToRaylib(camera?.Background ?? PColor.Black));
        if (camera == null)
        {
            return;
        }

        var render = scene.Render;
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

        _static.Begin();
        Collect(scene);
        Collect(engine.Persistent);
        _static.End();
        foreach (var g in _static.GroupValues)
        {
            if (g.Gpu != null)
            {
                AddItem(g.Gpu, Matrix4x4.Identity, g.Material, isStatic: true);
            }
        }

        SpanSort.Sort(CollectionsMarshal.AsSpan(_opaque), default(OpaqueOrder));
        SpanSort.Sort(CollectionsMarshal.AsSpan(_blended), default(BackToFront));
        SpanSort.Sort(CollectionsMarshal.AsSpan(_glow), default(BackToFront));

        var sunDirection = _sun != null ? Vector3.Normalize(_sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = _sun != null ? Rgb(_sun.Color) * _sun.Intensity : new Vector3(0.9f);
        var shadows = quality.Shadows && _sun != null && _shadows.IsValid;
        if (shadows)
        {
            _shadows.Render(this, _opaque, sunDirection, _eye + (Vector3.TransformNormal(Vector3.UnitZ, camMatrix) * 18f));
        }

        var dummy = new Camera3D(_eye, _eye + Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        SetFrameUniforms(render, sunDirection, sunColor, shadows);

        // The world is left-handed and faces wind clockwise on screen: cull what OpenGL calls front faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var it in _opaque)
        {
            DrawNow(it);
        }

        DrawSky(render);

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var it in _blended)
        {
            DrawNow(it);
        }

        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var it in _glow)
        {
            DrawNow(it);
        }

        Raylib.EndBlendMode();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        DrawParticles();

        // World-space panels: depth tested against the scene, drawn in order.
        var worldCanvases = engine.Ui.WorldCanvases;
        for (var i = 0; i < worldCanvases.Count; i++)
        {
            var c = worldCanvases[i];
            if (Vector3.DistanceSquared(c.Owner.Position, _eye) < _viewDistance * _viewDistance)
            {
                ui.DrawWorldCanvas(engine, c, _eye);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if ((_frame % 120) == 0)
        {
            _meshes.Sweep(_frame, 600);
        }
    }

    // ---- gathering -----------------------------------------------------------------------------

    private void CollectCameras(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCameras(roots[i]);
        }
    }

    private void CollectCameras(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PCamera cam && cam.IsActiveAndEnabled)
            {
                _cameras.Add(cam);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCameras(children[i]);
        }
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
                case Light l when l.IsActiveAndEnabled && _sun == null:
                    _sun = l;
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
            var features = FeaturesOf(material);
            _ = Program(_prepareShadows && (features & SurfaceFeatures.Lit) != 0 ? features | SurfaceFeatures.Shadows : features);
        }

        if (r.IsStatic)
        {
            _static.Add(r, mesh, material);
            return;
        }

        var gpu = _meshes.Get(mesh, _frame);
        if (gpu != null && !_preparing)
        {
            AddItem(gpu, r.Owner.RenderMatrix, material, isStatic: false);
        }
    }

    private void AddItem(GpuMesh gpu, Matrix4x4 model, PMaterial material, bool isStatic)
    {
        var center = isStatic ? gpu.Center : Vector3.Transform(gpu.Center, model);
        var radius = isStatic ? gpu.Radius : gpu.Radius * MaxScale(model);
        var distance = Vector3.Distance(center, _eye);
        if (distance - radius > _viewDistance || !_frustum.Intersects(center, radius))
        {
            return;
        }

        var item = new DrawItem { Gpu = gpu, Model = model, Material = material, Distance = distance, Features = FeaturesOf(material) };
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

    private static float MaxScale(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    // ---- drawing -------------------------------------------------------------------------------

    private void SetFrameUniforms(RenderSettings render, Vector3 sunDirection, Vector3 sunColor, bool shadows)
    {
        var ambient = Rgb(render.Ambient);
        var horizon = render.Skybox?.HasProperty("_HorizonColor") == true ? Rgb(render.Skybox.GetColor("_HorizonColor")) : ambient;
        var fog = new Vector2(_fog.X, 1f / MathF.Max(_fog.Y - _fog.X, 0.001f));
        _frameShadows = shadows;
        _frameSun = (sunDirection, sunColor, ambient, horizon, fog);
    }

    /// <summary>Gives a program this frame's light, fog and view the first time it draws in the frame.</summary>
    private void Prepare(ShaderProgram p)
    {
        if (p.PreparedFrame == _frame)
        {
            return;
        }

        p.PreparedFrame = _frame;
        var (sunDirection, sunColor, ambient, horizon, fog) = _frameSun;
        p.Set(p.SunDirection, sunDirection);
        p.Set(p.SunColor, sunColor);
        p.Set(p.AmbientSky, ambient * 1.25f);
        p.Set(p.AmbientGround, ambient * 0.75f);
        p.Set(p.ViewPos, _eye);
        p.Set(p.FogColor, _fogColor);
        p.Set(p.FogRange, fog);
        p.Set(p.ReflectColor, horizon);
        p.Set(p.ShadowMatrix, _frameShadows ? _shadows.ViewProjection : Matrix4x4.Identity);
    }

    private unsafe void DrawNow(in DrawItem it)
    {
        var m = it.Material;
        var features = it.Features;
        if (_frameShadows && (features & SurfaceFeatures.Lit) != 0)
        {
            features |= SurfaceFeatures.Shadows;
        }

        var program = Program(features);
        if (!program.IsValid)
        {
            return;
        }

        Prepare(program);
        var paint = m.Shader == ShaderKind.Paint;
        var color = paint && m.HasProperty("_SpecColor") ? m.GetColor("_SpecColor").WithAlpha(m.Color.A) : m.Color;
        var textured = (features & SurfaceFeatures.Textured) != 0;
        program.Set(program.Params, new Vector4(Math.Clamp(m.Gloss, 0f, 1f), 0f, 0f, 0f));
        if (textured)
        {
            program.Set(program.TexTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
            var turn = m.Shader != ShaderKind.Sky && m.HasProperty("_Rotation") ? m.GetFloat("_Rotation") * (MathF.PI / 180f) : 0f;
            program.Set(program.TexRotation, new Vector2(MathF.Cos(turn), MathF.Sin(turn)));
        }

        _material.Shader = program.Shader;
        _material.Maps[0].Color = UiRenderer.ToRaylib(color);
        _material.Maps[0].Texture = textured ? _textures.Surface(m.Texture) : default;
        _material.Maps[1].Texture = (features & SurfaceFeatures.Shadows) != 0 ? _shadows.DepthTexture : default;
        var model = Matrix4x4.Transpose(it.Model);
        foreach (var chunk in it.Gpu.Chunks)
        {
            Raylib.DrawMesh(chunk, _material, model);
            _stats.DrawCalls++;
        }

        _stats.Triangles += it.Gpu.TriangleCount;
    }

    /// <summary>The sky after the opaque geometry (it sits on the far plane, so only what is left uncovered is shaded), then the sun's glow.</summary>
    private unsafe void DrawSky(RenderSettings render)
    {
        var sky = render.Skybox;
        if (sky == null)
        {
            return;
        }

        var top = SkyColor(sky, "_TopColor", sky.Color);
        var horizon = SkyColor(sky, "_HorizonColor", sky.Color);
        var bottom = SkyColor(sky, "_BottomColor", horizon);
        var turns = sky.GetFloat("_Rotation") / 360f;
        var program = _sky.Program;
        program.Set(program.SkyRotation, new Vector2(turns - MathF.Floor(turns), 0f));
        _material.Shader = program.Shader;
        _material.Maps[0].Color = Raylib_cs.Color.White;
        _material.Maps[0].Texture = _sky.Panorama(top, horizon, bottom, render.FogColor);
        _material.Maps[1].Texture = default;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var radius = _viewDistance * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_eye));
        foreach (var chunk in _sky.Mesh.Chunks)
        {
            Raylib.DrawMesh(chunk, _material, model);
            _stats.DrawCalls++;
        }

        if (_sun != null)
        {
            DrawSun(Vector3.Normalize(_sun.Direction), Rgb(_sun.Color) * MathF.Min(_sun.Intensity, 1.2f), radius * 0.9f);
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A wide halo and a bright disc where the sunlight comes from (when the sun is up).</summary>
    private void DrawSun(Vector3 direction, Vector3 color, float distance)
    {
        var toSun = -direction;
        if (toSun.Y < -0.05f)
        {
            return;
        }

        var center = _eye + (toSun * distance);
        var right = new Vector3(_view.M11, _view.M21, _view.M31);
        var up = new Vector3(_view.M12, _view.M22, _view.M32);
        var glow = _textures.Particle(TexturePainter.Puff.Glow);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(glow.Id);
        Billboard(center, right, up, distance * 0.32f, color * 0.35f);
        Billboard(center, right, up, distance * 0.06f, Vector3.One);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    private static void Billboard(Vector3 c, Vector3 right, Vector3 up, float size, Vector3 color)
    {
        var rx = right * size;
        var uy = up * size;
        Rlgl.Color4ub(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X - rx.X + uy.X, c.Y - rx.Y + uy.Y, c.Z - rx.Z + uy.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(c.X - rx.X - uy.X, c.Y - rx.Y - uy.Y, c.Z - rx.Z - uy.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X + rx.X - uy.X, c.Y + rx.Y - uy.Y, c.Z + rx.Z - uy.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X + rx.X + uy.X, c.Y + rx.Y + uy.Y, c.Z + rx.Z + uy.Z);
    }

    /// <summary>Draws opaque items into the current target with the given program (the shadow pass).</summary>
    internal unsafe void DrawDepth(List<DrawItem> items, ShaderProgram program, Vector3 center, float radius)
    {
        _material.Shader = program.Shader;
        _material.Maps[0].Texture = default;
        _material.Maps[1].Texture = default;

        foreach (var it in items)
        {
            var c = it.Gpu.Center;
            var r = it.Gpu.Radius;
            if (it.Model != Matrix4x4.Identity)
            {
                c = Vector3.Transform(c, it.Model);
                r *= MaxScale(it.Model);
            }

            if (Vector3.DistanceSquared(c, center) > (radius + r) * (radius + r))
            {
                continue;
            }

            var model = Matrix4x4.Transpose(it.Model);
            foreach (var chunk in it.Gpu.Chunks)
            {
                Raylib.DrawMesh(chunk, _material, model);
                _stats.DrawCalls++;
            }
        }
    }

    private void DrawParticles()
    {
        if (_effects.Count == 0)
        {
            return;
        }

        var right = new Vector3(_view.M11, _view.M21, _view.M31);
        var up = new Vector3(_view.M12, _view.M22, _view.M32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Soft effects first, the light ones added over them.
        for (var pass = 0; pass < 2; pass++)
        {
            Raylib.BeginBlendMode(pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            foreach (var fx in _effects)
            {
                if (fx.Additive != (pass == 1))
                {
                    continue;
                }

                DrawEffect(fx, right, up);
            }

            Rlgl.DrawRenderBatchActive();
        }

        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private void DrawEffect(ParticleEffect fx, Vector3 right, Vector3 up)
    {
        var origin = fx.Owner.Position;
        if (Vector3.Distance(origin, _eye) > _viewDistance + 30f)
        {
            return;
        }

        var puff = fx.Kind switch
        {
            ParticleKind.Confetti => TexturePainter.Puff.Square,
            ParticleKind.Smoke or ParticleKind.Dust => TexturePainter.Puff.Smoke,
            _ => TexturePainter.Puff.Glow,
        };
        var texture = _textures.Particle(puff);
        var particles = fx.Particles;
        var spin = fx.Kind == ParticleKind.Confetti;
        var i = 0;
        while (i < particles.Length)
        {
            var batch = Math.Min(particles.Length - i, 1024);
            Rlgl.CheckRenderBatchLimit(batch * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id);
            for (var k = 0; k < batch; k++, i++)
            {
                ref readonly var p = ref particles[i];
                var d = Vector3.Distance(p.Position, _eye);
                var fog = Math.Clamp((d - _fog.X) / MathF.Max(_fog.Y - _fog.X, 0.001f), 0f, 1f);
                var a = p.Color.A * (1f - fog);
                if (a <= 0.004f || p.Size <= 0f)
                {
                    continue;
                }

                var half = p.Size * 0.5f;
                var rx = right * half;
                var uy = up * half;
                if (spin)
                {
                    var angle = (i * 1.7f) + (p.Age * 7f);
                    var (s, c) = MathF.SinCos(angle);
                    (rx, uy) = ((right * c + (up * s)) * half, ((up * c) - (right * s)) * half * 0.6f);
                }

                Rlgl.Color4ub(ToByte(p.Color.R), ToByte(p.Color.G), ToByte(p.Color.B), ToByte(a));
                Corner(p.Position - rx + uy, 0, 0);
                Corner(p.Position - rx - uy, 0, 1);
                Corner(p.Position + rx - uy, 1, 1);
                Corner(p.Position + rx + uy, 1, 0);
                _stats.Particles++;
            }

            Rlgl.End();
        }

        static void Corner(Vector3 v, float u, float t)
        {
            Rlgl.TexCoord2f(u, t);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    // ---- ordering ------------------------------------------------------------------------------

    /// <summary>
    /// Opaque: near to far, so the depth test spares software GL the shading of hidden pixels; the very large
    /// pieces (the ground, a floor) last, as they lie behind and under nearly everything else.
    /// </summary>
    private readonly struct OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var la = a.Gpu.Radius > LargeRadius;
            var lb = b.Gpu.Radius > LargeRadius;
            return la != lb ? la.CompareTo(lb) : a.Distance.CompareTo(b.Distance);
        }
    }

    private readonly struct BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }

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
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
    }
}


