/*
 * Opens a window, builds one flat ground and a grid of identical spheres sized to approach the
 * requested triangle count, and times drawing them with a shader compiled from the two source
 * strings. The ground takes one draw call and each sphere another. A recorded time runs from the
 * end of one frame to the end of the next, and the first Figures.WarmUp frames are left out. The
 * result is one text line that the harness picks out by its "bare:" prefix and reads back with
 * Figures.Parse, so its wording must stay in step with the patterns there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Rollway.FrameBench;

/// <summary>
/// The yardstick: a plain Raylib program drawing a given number of draw calls and triangles with one lit,
/// fogged shader, uncapped, and nothing else: what the drawing library itself can do on this machine.
/// </summary>
internal static class BareProgram
{
    /// <summary>
    /// Light is worked out per vertex: 0.35 everywhere plus up to 0.8 where the normal faces the
    /// sun. Raylib binds vertexPosition, vertexNormal, mvp, matModel and matNormal by these names,
    /// so a renamed one would no longer be filled in.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        out vec3 fragPosition;
        out vec3 fragLight;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = vec3(0.35) + vec3(0.8) * max(dot(n, -sunDirection), 0.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// fogRange holds the fog's start distance and the inverse of its length: with 60 and 1/120,
    /// fog is 0 up to 60 units, 0.5 at 120 and 1 from 180 on.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((distance(fragPosition, viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(colDiffuse.rgb * fragLight, fogColor, fog), 1.0);
        }
        """;

    /// <summary>Runs <paramref name="frames"/> frames and prints one line of figures (after a one-second warm-up).</summary>
    public static unsafe int Run(int width, int height, int calls, int triangles, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare: no window");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var sun = Raylib.GetShaderLocation(shader, "sunDirection");
        var view = Raylib.GetShaderLocation(shader, "viewPos");
        var fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        var fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        Raylib.SetShaderValue(shader, sun, Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColor, new Vector3(0.7f, 0.8f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRange, new Vector2(60f, 1f / 120f), ShaderUniformDataType.Vec2);

        // A ground that fills the lower half of the view, and the rest of the triangles in spheres over it.
        var ground = Raylib.GenMeshPlane(400, 400, 1, 1);
        // The ground uses up one call and two triangles, and the spheres share the rest. For 101
        // calls and 20,002 triangles each sphere is allotted 200, which gives 10 rings and 10
        // slices; the minimums keep a small request from producing a degenerate mesh.
        var perSphere = Math.Max(8, (triangles - 2) / Math.Max(1, calls - 1));
        var rings = Math.Max(3, (int)MathF.Sqrt(perSphere / 2f));
        var slices = Math.Max(3, perSphere / (2 * rings));
        var sphere = Raylib.GenMeshSphere(1.2f, rings, slices);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var spheres = Math.Max(0, calls - 1);
        var placements = new Matrix4x4[spheres];
        var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(spheres)));
        for (var i = 0; i < spheres; i++)
        {
            var x = ((i % side) - (side / 2f)) * 4f;
            var z = 8f + ((i / side) * 4f);
            // System.Numerics keeps a translation in the last row, while Raylib expects it in the
            // last column, hence the transpose.
            placements[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 1.2f, z));
        }

        var eye = new Vector3(0, 6, -6);
        var camera = new Camera3D(eye, new Vector3(0, 0, 30), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.SetShaderValue(shader, view, eye, ShaderUniformDataType.Vec3);
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var cpuStart = TimeSpan.Zero;
        var last = clock.Elapsed.TotalMilliseconds;
        for (var f = 0; f < frames + Figures.WarmUp && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(180, 205, 230, 255));
            Raylib.BeginMode3D(camera);
            material.Maps[0].Color = new Color(110, 160, 90, 255);
            Raylib.DrawMesh(ground, material, Matrix4x4.Identity);
            material.Maps[0].Color = new Color(200, 120, 60, 255);
            foreach (var m in placements)
            {
                Raylib.DrawMesh(sphere, material, m);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            // Processor time is sampled as the last warm-up frame ends, so it covers the same
            // frames as the recorded times.
            if (f == Figures.WarmUp - 1)
            {
                cpuStart = Environment.CpuUsage.TotalTime;
            }

            if (f >= Figures.WarmUp)
            {
                times.Add(now - last);
            }

            last = now;
        }

        // Counted from the generated mesh, since rounding and the minimums can move the total away
        // from the number asked for.
        var drawn = 2 + (spheres * sphere.TriangleCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: {calls} draw calls and {drawn} triangles per frame: ") + Figures.Describe(times, (Environment.CpuUsage.TotalTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count)));
        Raylib.CloseWindow();
        return 0;
    }
}
