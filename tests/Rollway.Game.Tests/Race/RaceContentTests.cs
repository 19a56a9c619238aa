/*
 * Checks the race levels that ship with the game and the messages for level files that are wrong.
 * The shipped levels are loaded once into Levels, and RaceTrackBuilder lays each one out so that
 * its grid, path, routes, triggers and timer can be measured. Bad files are written to a temporary
 * folder and put through RaceLevelLoader.Check, which must name the file and the field.
 */
using System.Numerics;
using Rollway.Game.Foundation;
using Rollway.Game.Race;

namespace Rollway.Game.Tests.Race;

public class RaceContentTests
{
    /// <summary>
    /// Shared by the tests here, which only read it. The place in the list is the level's index.
    /// </summary>
    private static readonly List<RaceLevelFile> Levels = RaceLevelLoader.LoadAll();

    [Fact]
    public void The_game_ships_eight_race_levels_each_in_its_own_scenery_with_a_field_growing_from_one_to_five()
    {
        Assert.Equal(ModeLevels.Race, Levels.Count);
        // Both sides are sorted, so the lists match only if each theme is used exactly once, in
        // whatever order.
        Assert.Equal(RaceLevelLoader.Themes.Order(), Levels.Select(l => l.Theme).Order());
        Assert.Equal(Levels.Count, Levels.Select(l => l.Name).Distinct().Count());
        var field = Levels.Select(l => l.Opponents.Count).ToList();
        Assert.Equal(1, field[0]);
        Assert.Equal(RaceLevelLoader.MaxOpponents, field[^1]);
        // A list equal to its sorted self never falls; neighbouring levels may have the same
        // number of opponents.
        Assert.Equal(field.Order(), field);
    }

    /// <summary>
    /// Also feeds AutopilotTests, so a new level is both measured here and raced there.
    /// </summary>
    public static TheoryData<int> LevelIndices()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < ModeLevels.Race; i++)
        {
            d.Add(i);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_road_lays_out_with_a_grid_a_path_routes_and_a_finish(int index)
    {
        var level = Levels[index];
        var layout = RaceTrackBuilder.Build(level, LevelFiles.FileName(index));
        var n = level.Opponents.Count;
        // One place for each opponent and one for the bus.
        Assert.Equal(n + 1, layout.Grid.Count);
        Assert.Equal(n, layout.Routes.Count);
        Assert.Single(layout.Triggers, t => t.Tag == "finish");
        Assert.Contains(layout.Triggers, t => t.Tag == "crowd");
        Assert.True(layout.Path.Count >= 30, $"only {layout.Path.Count} path points");

        // The grid faces along Z, so holding everyone along Z holds them on the grid, and no two places overlap.
        Assert.All(layout.Grid, g => Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, g.Rotation).Z) > 0.999f));
        for (var i = 0; i < layout.Grid.Count; i++)
        {
            for (var j = i + 1; j < layout.Grid.Count; j++)
            {
                var d = layout.Grid[i].Position - layout.Grid[j].Position;
                // Two places are clear of each other if they are over 4 m apart across the road or
                // over 15 m along it; one of the two is enough.
                Assert.True(MathF.Abs(d.X) > 4f || MathF.Abs(d.Z) > 15f, $"grid places {i} and {j} overlap");
            }
        }

        // Path points follow the road closely enough to be reached, every route leads past the finish, and the
        // countdown leaves room for a fair drive (the bus averages well under 60 km/h to need it all).
        Assert.All(layout.Path.Zip(layout.Path.Skip(1)), p => Assert.InRange(Vector3.Distance(p.First, p.Second), 3f, 41f));
        var finish = layout.Finish.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, layout.Finish.Rotation);
        // The dot product with the finish's forward direction is how far past the line the route's
        // last point lies, whatever way the finish faces.
        Assert.All(layout.Routes, r => Assert.True(Vector3.Dot(r[^1] - finish, forward) > 20f, "a route ends before the finish"));
        // Dividing by 3.6 turns km/h into m/s: 60 km/h is about 16.7 m/s, so a race of 1000 m
        // needs a timer above 60 s.
        Assert.True(level.Timer > layout.RaceLength / (60f / 3.6f), $"{level.Timer} s for {layout.RaceLength:0} m");

        // A road in the air has a reset zone under it; one on the ground has zones for opponents beside its bends.
        Assert.Equal(layout.Elevated, level.Start[1] >= 4f);
        if (!layout.Elevated)
        {
            Assert.Contains(layout.Triggers, t => t.Tag == "aicollider");
        }
    }

    /// <summary>
    /// Each row pairs a file with the field the error must name. Entries of a list carry their
    /// index from 0, so a bad rise in the second segment is segments[1].rise, while faults of the
    /// road as a whole are reported as segments.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "name": "x", "theme": "moon" }""", "theme" },
        { """{ "name": "x", "heading": 90 }""", "heading" },
        { """{ "name": "x", "width": 6 }""", "width" },
        { """{ "name": "x", "opponents": [ {}, {}, {}, {}, {}, {} ] }""", "opponents" },
        { """{ "name": "x", "opponents": [ { "topSpeed": 400 } ] }""", "opponents[0].topSpeed" },
        { """{ "name": "x", "segments": [ { "type": "straight", "length": 80 }, { "type": "slope", "length": 50, "rise": 20 } ] }""", "segments[1].rise" },
        { """{ "name": "x", "segments": [ { "type": "straight", "length": 20 }, { "type": "straight", "length": 80 } ] }""", "segments[0]" },
        { """{ "name": "x", "circuit": true, "segments": [ { "type": "straight", "length": 80 }, { "type": "turn", "angle": 90 } ] }""", "segments" },
        { """{ "name": "x", "start": [0, 10, 0], "segments": [ { "type": "straight", "length": 80 }, { "type": "slope", "length": 100, "rise": -8 } ] }""", "segments" },
        { """{ "name": "x", "lanes": 3 }""", "lanes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_race_file_is_reported_with_the_file_and_the_field(string json, string field)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-race-");
        try
        {
            // A row without segments gets a good road, so that its one fault is the one under
            // test. Trimming the closing brace and spaces lets the text go on: { "name": "x",
            // "lanes": 3 } becomes { "name": "x", "lanes": 3, "segments": [...] }.
            var full = json.Contains("segments", StringComparison.Ordinal)
                ? json
                : json.TrimEnd('}', ' ') + """, "segments": [ { "type": "straight", "length": 80 }, { "type": "turn", "angle": 90 } ] }""";
            var path = Path.Combine(dir.FullName, "level-03.json");
            File.WriteAllText(path, full);
            var ex = Assert.Throws<LevelFileException>(() => RaceLevelLoader.Check(path));
            // The error carries the bare file name, not the path to the temporary folder.
            Assert.Equal("level-03.json", ex.File);
            Assert.Equal(field, ex.Field);
        }
        finally
        {
            // In a finally block, so the folder goes even when a check above fails.
            dir.Delete(recursive: true);
        }
    }
}
