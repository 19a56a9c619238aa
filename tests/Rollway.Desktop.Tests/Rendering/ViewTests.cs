using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>The camera's view of the left-handed world, the faces it keeps and the volume it culls with.</summary>
public sealed class ViewTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private static Matrix4x4 ViewProjection(Vector3 eye, float yawDegrees = 0f, float pitchDegrees = 0f)
    {
        var placement = Matrix4x4.CreateFromQuaternion(MathX.FromEuler(pitchDegrees, yawDegrees, 0)) * Matrix4x4.CreateTranslation(eye);
        return ViewMath.View(placement) * ViewMath.Perspective(60f, Screen.X / Screen.Y, 0.1f, 1000f);
    }

    [Theory]
    [InlineData(3f, 0f, 10f, "right")]
    [InlineData(-3f, 0f, 10f, "left")]
    [InlineData(0f, 3f, 10f, "up")]
    [InlineData(0f, -3f, 10f, "down")]
    public void A_camera_looking_along_z_sees_x_on_the_right_and_y_up(float x, float y, float z, string side)
    {
        var p = ViewMath.ToScreen(new Vector3(x, y, z), ViewProjection(Vector3.Zero), Screen)!.Value;
        var c = Screen / 2f;
        var found = p.X > c.X + 1 ? "right" : p.X < c.X - 1 ? "left" : p.Y < c.Y - 1 ? "up" : p.Y > c.Y + 1 ? "down" : "centre";
        Assert.Equal(side, found);
    }

    [Fact]
    public void Turning_right_brings_what_was_on_the_right_to_the_middle()
    {
        var target = new Vector3(10, 0, 10);
        var p = ViewMath.ToScreen(target, ViewProjection(Vector3.Zero, yawDegrees: 45f), Screen)!.Value;
        Assert.Equal(Screen.X / 2f, p.X, 1f);
        Assert.Null(ViewMath.ToScreen(new Vector3(0, 0, -5), ViewProjection(Vector3.Zero), Screen));
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var proj = ViewMath.Perspective(60f, 1f, 0.5f, 200f);
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), proj);
            return c.Z / c.W;
        }

        Assert.Equal(-1f, Depth(0.5f), 1e-4f);
        Assert.Equal(1f, Depth(200f), 1e-3f);
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Fact]
    public void Faces_turned_to_the_camera_wind_clockwise_on_screen_so_culling_gl_front_faces_keeps_them()
    {
        // A box seen from above, the front and the side: each face that looks at the camera must come out
        // clockwise in window coordinates (y up), the others anticlockwise.
        var eye = new Vector3(2.5f, 3f, -4f);
        var placement = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(-eye, Vector3.UnitY)) * Matrix4x4.CreateTranslation(eye);
        var vp = ViewMath.View(placement) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 100f);
        var mesh = MeshBuilder.UnitBox;
        var facing = 0;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var towards = Vector3.Dot(normal, eye - a) > 0f;
            var area = SignedArea(Ndc(a, vp), Ndc(b, vp), Ndc(c, vp));
            Assert.True(towards ? area < 0f : area > 0f, $"triangle {t / 3}: facing {towards}, area {area}");
            facing += towards ? 1 : 0;
        }

        Assert.Equal(6, facing); // three faces of two triangles each
    }

    private static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    private static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -20f, 1f, false)]   // behind
    [InlineData(60f, 0f, 20f, 1f, false)]   // far to the right
    [InlineData(60f, 0f, 20f, 60f, true)]   // ... but large enough to reach into view
    [InlineData(0f, 0f, 1500f, 10f, false)] // beyond the far plane
    [InlineData(0f, 0f, 0.05f, 0.1f, true)] // round the eye
    public void The_view_volume_keeps_what_can_be_seen(float x, float y, float z, float radius, bool seen)
    {
        var f = Frustum.FromViewProjection(ViewProjection(Vector3.Zero));
        Assert.Equal(seen, f.Intersects(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData("Lit, Textured", false, 500f, "Lit, Textured")]   // inside the fog: as it is
    [InlineData("Lit, Textured", false, 600f, "Lit, Textured")]   // touching its end
    [InlineData("Lit, Textured, Glossy", false, 601f, "Fogged")]  // wholly beyond: the fog's colour
    [InlineData("Lit, Glossy, Paint", false, 900f, "Fogged")]
    [InlineData("Textured", true, 700f, "Textured")]              // see-through: still tints what is behind
    [InlineData("Glow", false, 599f, "Glow")]
    [InlineData("Glow", false, 601f, null)]                       // glowing: adds nothing, not drawn
    public void Pieces_beyond_the_end_of_the_fog_are_drawn_the_cheapest_way_that_looks_the_same(string features, bool transparent, float nearest, string? expected)
    {
        var drawn = SceneRenderer.DrawnAs(Enum.Parse<SurfaceFeatures>(features), transparent, nearest, 600f);
        Assert.Equal(expected == null ? null : Enum.Parse<SurfaceFeatures>(expected), drawn);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]       // the focus
    [InlineData(30f, 0f, 0f, 1f, true)]      // inside the square (32 m either side)
    [InlineData(40f, 0f, 0f, 5f, false)]     // beside it
    [InlineData(40f, 0f, 0f, 10f, true)]     // ... but large enough to reach in
    [InlineData(0f, 0f, -45f, 5f, false)]
    [InlineData(0f, -70f, 0f, 1f, true)]     // far below, straight down the sunlight: in its shadow
    [InlineData(20f, 60f, 20f, 1f, true)]    // high above: its shadow falls in the square
    public void The_shadow_map_reaches_what_lies_in_its_square_seen_along_the_sun(float x, float y, float z, float radius, bool reached)
    {
        var focus = new Vector3(100f, 5f, 200f);
        var (view, projection) = ShadowMap.LightView(-Vector3.UnitY, focus, 512);
        Assert.Equal(reached, ShadowMap.Reaches(view * projection, focus + new Vector3(x, y, z), radius));
    }
}
