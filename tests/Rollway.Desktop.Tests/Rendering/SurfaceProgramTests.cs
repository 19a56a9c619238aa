/*
 * Collects the feature sets SceneRenderer.FeaturesOf gives for materials of each shader kind but
 * Sky, crosses them with pixel fog and, for lit ones, shadows, and then builds a real program from
 * each distinct set. Compiling needs a graphics context, which the shared window provides.
 */
using Rollway.Desktop.Rendering;
using Rollway.Desktop.Tests.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>The surface programs are put together from feature switches: every combination a scene can ask for must compile.</summary>
[Collection(OwnWindow.Name)]
public sealed class SurfaceProgramTests
{
    [Fact]
    public void Every_program_a_material_can_get_compiles()
    {
        // A set, because different materials can come out with the same features. Fogged is seeded
        // by hand: SceneRenderer.DrawnAs picks it for pieces beyond the fog.
        var asked = new HashSet<SurfaceFeatures> { SurfaceFeatures.Fogged };
        foreach (var shader in Enum.GetValues<ShaderKind>().Where(k => k != ShaderKind.Sky))
        {
            foreach (var texture in new[] { TextureKind.None, TextureKind.Grass })
            {
                foreach (var gloss in new[] { 0f, 0.3f, 0.9f })
                {
                    var f = SceneRenderer.FeaturesOf(new Material("m", Color.White, shader) { Texture = texture, Gloss = gloss });
                    foreach (var fog in new[] { SurfaceFeatures.None, SurfaceFeatures.PixelFog })
                    {
                        asked.Add(f | fog);
                        if ((f & SurfaceFeatures.Lit) != 0)
                        {
                            asked.Add(f | fog | SurfaceFeatures.Shadows);
                        }
                    }
                }
            }
        }

        // Failures are gathered so that one run names all the broken combinations.
        var failed = new List<SurfaceFeatures>();
        foreach (var f in asked)
        {
            using var program = new ShaderProgram(ShaderSources.SurfaceVertex(f), ShaderSources.SurfaceFragment(f));
            if (!program.IsValid)
            {
                failed.Add(f);
            }
        }

        // Keeps the test from passing on a nearly empty list.
        Assert.True(asked.Count > 20, $"only {asked.Count} combinations were tried");
        Assert.Empty(failed);
    }
}
