/*
 * Checks the land, light, fog and lane lines that a course build adds to a scene. Most tests call
 * Built, which starts a small engine with a sun and an optional sky, then lets StuntCourse.Build
 * fill a root object. They compare the result with a second CourseBuilder.Build of the same level,
 * whose layout holds the path and pieces that the scene objects are measured against. The sky test
 * runs the stunt scene through StuntRun instead, and the theme check calls the loader's validation
 * directly.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;
using Rollway.Game.Scenes;
using Rollway.Game.Stunt;

namespace Rollway.Game.Tests.Stunt;

/// <summary>The land round each course, built as the stunt scene builds it, in a bare scene and in the real one.</summary>
[Collection(StuntCollection.Name)]
public class CourseSceneryTests
{
    /// <summary>
    /// Loaded once and shared by the tests, so none of them may change an entry. The index counts
    /// from zero: Levels[4] is level 5.
    /// </summary>
    private static readonly List<StuntLevelFile> Levels = StuntLevelLoader.LoadAll();

    /// <summary>
    /// Sun and sky go in with the scene, before StuntCourse.Build runs, because the build recolours
    /// both to suit the theme. A null sky leaves the scene without a skybox.
    /// </summary>
    private static (Scene Scene, SceneObject Root) Built(StuntLevelFile level, Material? sky = null)
    {
        var engine = new GameEngine(new SceneCatalog().Add("world", s =>
        {
            SceneryKit.Sun(s, Vector3.Zero);
            s.Render.Skybox = sky;
        }), new EngineOptions { RethrowHookExceptions = true });
        engine.Start("world");
        var scene = engine.Scenes.Active;
        var root = scene.CreateObject("Level");
        StuntCourse.Build(root, level, "level.json");
        return (scene, root);
    }

    /// <summary>
    /// Shortest distance from p to the path seen from above, with heights left out. For a stretch
    /// from (0, 0) to (0, 10) and a point at (3, 4), t is 40 / 100 = 0.4, the nearest point is (0,
    /// 4) and the distance 3. A path of fewer than two points gives float.MaxValue.
    /// </summary>
    private static float DistanceToPath(CourseLayout layout, Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < layout.Path.Count; i++)
        {
            var a = new Vector2(layout.Path[i].Position.X, layout.Path[i].Position.Z);
            var b = new Vector2(layout.Path[i + 1].Position.X, layout.Path[i + 1].Position.Z);
            var q = new Vector2(p.X, p.Z);
            // The clamp keeps the nearest point on the stretch: a point 4 m past the end of a 10 m
            // stretch gives 1.4, cut to 1, and is measured to the end itself. The floor under the
            // divisor keeps two equal path points from giving 0 / 0.
            var t = Math.Clamp(Vector2.Dot(q - a, b - a) / MathF.Max(1e-6f, (b - a).LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ((b - a) * t)));
        }

        return best;
    }

    /// <summary>
    /// The layout is built apart from the scene with the same level and name, so positions under
    /// the root can be held against the path without reading it back from scene objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(StuntContentTests.LevelIndices), MemberType = typeof(StuntContentTests))]
    public void Props_stand_in_clusters_on_land_clear_of_the_course_and_the_hills_are_solid(int index)
    {
        var level = Levels[index];
        var theme = CourseTheme.For(level.Theme, level.Ground);
        var (_, root) = Built(level);
        var layout = CourseBuilder.Build(level, "level.json");
        var scenery = root.FindChild("Scenery")!;
        var clusters = scenery.Children.Where(c => c.Name == "Cluster").ToList();
        Assert.InRange(clusters.Count, 8, 14);

        var kinds = Enum.GetNames<PropKind>();
        var scales = new HashSet<float>();
        foreach (var cluster in clusters)
        {
            // Children are picked by name, so whatever else a cluster holds stays out of the
            // count, and Enum.Parse below only gets names it knows.
            var props = cluster.Children.Where(c => kinds.Contains(c.Name)).ToList();
            Assert.InRange(props.Count, 4, 9);
            var beach = cluster.FindChild("Beach");
            // The equality works both ways: an island theme without a beach fails, and so does a
            // land theme with one.
            Assert.Equal(theme.Islands, beach != null);
            foreach (var prop in props)
            {
                Assert.Contains(Enum.Parse<PropKind>(prop.Name), theme.Props);
                Assert.True(DistanceToPath(layout, prop.Position) > 14f, $"a {prop.Name} stands {DistanceToPath(layout, prop.Position):0.0} m from the course");
                scales.Add(prop.LocalScale.X);
                if (beach != null)
                {
                    // In the sea a prop stands on its island's sand.
                    var off = prop.Position - beach.Position;
                    // A beach's X scale counts as its diameter, hence the half: at scale 20 a prop
                    // must stand less than 10 m from the centre, seen from above.
                    Assert.True(new Vector2(off.X, off.Z).Length() < beach.LocalScale.X / 2f, $"a {prop.Name} stands in the water");
                    Assert.True(prop.Position.Y > 0.5f);
                }
            }
        }

        // The scales come from all clusters together, so a single cluster may hold props of like
        // size. Sizes from 0.8 to 1.5 would pass, as 1.5 / 0.8 is 1.875.
        Assert.True(scales.Max() / scales.Min() > 1.8f, "props should vary in size");
        var hills = scenery.Children.Where(c => c.Name == "Hill").ToList();
        Assert.NotEmpty(hills);
        Assert.All(hills, h =>
        {
            // A hill's X scale counts as its radius, unlike a beach's. A hill of scale 30 needs
            // its centre more than 50 m from the path, which leaves 20 m beyond its foot.
            var r = h.RequireComponent<MeshRenderer>();
            Assert.False(r.Material!.Transparent);
            Assert.NotNull(r.Mesh!.Colors);

            // Hills keep off the course, so the view along it stays open.
            Assert.True(DistanceToPath(layout, h.Position) > h.LocalScale.X + 20f, $"a hill of radius {h.LocalScale.X:0} stands {DistanceToPath(layout, h.Position):0} m from the course");
        });
    }

    [Fact]
    public void A_theme_sets_the_light_and_fog_and_leans_the_given_sky_towards_its_haze()
    {
        // The build writes the tinted horizon into the material it is given, so the test makes a
        // sky of its own with known colours.
        var sky = SceneryKit.Sky("test sky", new Color(0.1f, 0.3f, 0.8f), new Color(0.6f, 0.8f, 1f), new Color(0.4f, 0.4f, 0.4f));
        var level = Levels[10];
        // Guards the premise: if the level data gave this level another theme, the storm values
        // below would be the wrong yardstick.
        Assert.Equal("storm", level.Theme);
        var (scene, _) = Built(level, sky);
        var storm = CourseTheme.Storm;
        Assert.Equal((storm.FogStart, storm.FogEnd, storm.Ambient), (scene.Render.FogStart, scene.Render.FogEnd, scene.Render.Ambient));
        var horizon = sky.GetColor("_HorizonColor");
        // The expected colour starts at the horizon the sky was made with and goes HazeShare of
        // the way to the haze; a share of 0.25 would move it a quarter of the way. The fog must
        // then match the tinted horizon, not the first one.
        Assert.Equal(Color.Lerp(new Color(0.6f, 0.8f, 1f), storm.Haze, storm.HazeShare), horizon);
        Assert.Equal(horizon, scene.Render.FogColor);
        var sun = scene.FindFirst<Light>()!;
        Assert.Equal((storm.SunColor, storm.SunIntensity), (sun.Color, sun.Intensity));

        // Without a theme named, the ground chooses one.
        Assert.Equal([CourseTheme.Meadow, CourseTheme.Desert, CourseTheme.Coast, CourseTheme.Alpine], new[] { "grass", "sand", "water", "snow" }.Select(g => CourseTheme.For("", g)));
    }

    [Fact]
    public void In_the_stunt_scene_the_fog_takes_the_colour_of_the_sky_the_level_was_given()
    {
        var run = new StuntRun(4).Start();
        run.H.Frames(2);
        var sky = run.M.currentSkybox!;
        Assert.Contains(sky, run.M.Skyboxes);
        Assert.DoesNotContain(sky, SceneryKit.Skies); // the scene tints its own copy, never the shared sky
        // The manager holds several skies, so the expected fog colour is read from the one in use
        // instead of being written down here.
        Assert.Equal(sky.GetColor("_HorizonColor"), run.H.Engine.Scenes.Active.Render.FogColor);
        Assert.Equal(CourseTheme.Coast.FogEnd, run.H.Engine.Scenes.Active.Render.FogEnd);
    }

    [Fact]
    public void An_unknown_theme_is_reported_with_the_field()
    {
        // Everything but the theme is filled in, so the field named in the exception can be pinned
        // to the theme.
        var level = new StuntLevelFile { Name = "x", Theme = "lava", Segments = [new SegmentFile { Type = "straight", Length = 30 }, new SegmentFile { Type = "straight", Length = 30 }] };
        var ex = Assert.Throws<LevelFileException>(() => StuntLevelLoader.Validate("level-99.json", level));
        Assert.Equal("theme", ex.Field);
    }

    [Fact]
    public void Driving_decks_carry_edge_lines_and_a_dashed_middle_line_that_go_with_their_group()
    {
        // Level 5 has decks that an old bus loses: their lines must go with them.
        var level = Levels[4];
        var (_, root) = Built(level);
        var layout = CourseBuilder.Build(level, "level.json");
        var marked = layout.Pieces.Where(LaneMarkings.Marks).ToList();
        Assert.Contains(marked, p => p.OldBus);
        Assert.DoesNotContain(layout.Pieces.Where(p => p.Kind is PieceKind.Ramp or PieceKind.Plank or PieceKind.StartPad), LaneMarkings.Marks);

        var course = root.FindChild("Course")!;
        // Switching a group off hides its children too, so the lines of a deck that can vanish
        // must hang under that deck's own group. Lines of the lasting decks sit directly under the
        // course.
        var groups = course.Children.Where(c => c.FindChild("LaneMarkings") != null).Select(c => c.Name).ToList();
        Assert.Contains(groups, n => n.StartsWith("OldBusSegment", StringComparison.Ordinal));
        Assert.NotNull(course.FindChild("LaneMarkings"));

        // One straight deck: two edge lines its whole length and dashes down the middle, on its top.
        var deck = marked.First(p => p.Size.Z > 30f && !p.OldBus);
        var b = new MeshBuilder();
        LaneMarkings.Add(b, deck);
        var mesh = b.Build("one deck");
        var quads = mesh.Indices.Length / 6;
        // Six indices make a quad of two triangles. Two quads are the edge lines, the rest dashes:
        // a 40 m deck with a period of 6 would give 6.67, rounded to 7, so nine quads.
        Assert.Equal(2 + (int)MathF.Round(deck.Size.Z / LaneMarkings.DashPeriod), quads);
        Assert.Null(mesh.Colors);
        // Turning each vertex back into the deck's own frame makes the limits hold for a sloped or
        // turned deck as well. There the lines must stay inside the deck's outline and 5 to 50 mm
        // above its top face, so they neither sink into it nor float.
        var inverse = Quaternion.Inverse(deck.Rotation);
        foreach (var v in mesh.Positions)
        {
            var local = Vector3.Transform(v - deck.Center, inverse);
            Assert.InRange(local.X, -deck.Size.X / 2f, deck.Size.X / 2f);
            Assert.InRange(local.Z, -deck.Size.Z / 2f, deck.Size.Z / 2f);
            Assert.InRange(local.Y - (deck.Size.Y / 2f), 0.005f, 0.05f);
        }

        // A dot product above 0.99 keeps every normal within about 8 degrees of the deck's own up
        // direction, so the lines face upwards even on a slope.
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Dot(n, Vector3.Transform(Vector3.UnitY, deck.Rotation)) > 0.99f));
    }
}
