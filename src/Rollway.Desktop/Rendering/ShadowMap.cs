using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The sun's shadow map (full quality only): the depth of what lies in a box around the area ahead of the
/// camera, seen along the sun. The box moves in whole texels so the shadows' edges do not crawl. There are two
/// maps, used in turn: a frame's map is drawn while the driver may still be finishing the frame before, which
/// reads the other.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Half the width of the area that gets shadows, in metres.</summary>
    public const float Extent = 32f;

    private const float Depth = 160f;
    private readonly ShaderProgram _depth;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private int _current;

    public ShadowMap(int size)
    {
        Size = size;
        _depth = new ShaderProgram(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        IsValid = _depth.IsValid;
        for (var i = 0; i < _targets.Length; i++)
        {
            var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            Rlgl.EnableFramebuffer(target.Id);
            var depthId = Rlgl.LoadTextureDepth(size, size, false);
            target.Depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
            target.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
            Rlgl.FramebufferAttach(target.Id, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            IsValid = IsValid && Rlgl.FramebufferComplete(target.Id) && GlNative.MakeShadowSampler(depthId, size);
            Rlgl.DisableFramebuffer();
            _targets[i] = target;
        }
    }

    public int Size { get; }

    public bool IsValid { get; }

    /// <summary>The map drawn by the last <see cref="Render"/>.</summary>
    public Texture2D DepthTexture => _targets[_current].Depth;

    /// <summary>World to the map's clip space, from the last <see cref="Render"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The sun's view and projection of the last map rendered.</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    /// <summary>
    /// Whether a sphere reaches into the area the last map covers, seen along the sun: only then can it cast a
    /// shadow into the map or receive one from it.
    /// </summary>
    public bool Reaches(Vector3 center, float radius) => Reaches(ViewProjection, center, radius);

    /// <summary>Whether a sphere reaches into the square, seen along the sun, of a map's view and projection.</summary>
    public static bool Reaches(Matrix4x4 viewProjection, Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, viewProjection);
        var r = radius / Extent;
        return MathF.Abs(p.X) <= 1f + r && MathF.Abs(p.Y) <= 1f + r;
    }

    /// <summary>
    /// The sun's view of the box round <paramref name="focus"/> and its projection, the focus moved to whole
    /// texels of a map <paramref name="size"/> texels wide so the shadows' edges do not crawl.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) LightView(Vector3 sunDirection, Vector3 focus, int size)
    {
        var up = MathF.Abs(sunDirection.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var lookAt = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, sunDirection, up);
        var texel = 2f * Extent / size;
        var lightSpace = Vector3.Transform(focus, lookAt);
        lightSpace.X = MathF.Floor(lightSpace.X / texel) * texel;
        lightSpace.Y = MathF.Floor(lightSpace.Y / texel) * texel;
        Matrix4x4.Invert(lookAt, out var toWorld);
        var snapped = Vector3.Transform(lightSpace, toWorld);
        var eye = snapped - (sunDirection * (Depth / 2f));
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, eye + sunDirection, up);
        return (view, ViewMath.Orthographic(2f * Extent, 2f * Extent, 0f, Depth));
    }

    /// <summary>Renders the depth of <paramref name="casters"/> near <paramref name="focus"/> as the sun sees it.</summary>
    internal void Render(SceneRenderer renderer, List<SceneRenderer.DrawItem> casters, Vector3 sunDirection, Vector3 focus)
    {
        if (!IsValid)
        {
            return;
        }

        var (view, projection) = LightView(sunDirection, focus, Size);
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        _current = 1 - _current;

        Raylib.BeginTextureMode(_targets[_current]);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        renderer.DrawDepth(casters, _depth, this);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        for (var i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Id != 0)
            {
                Rlgl.UnloadTexture(_targets[i].Depth.Id);
                Rlgl.UnloadFramebuffer(_targets[i].Id);
                _targets[i] = default;
            }
        }

        _depth.Dispose();
    }
}
