using Raylib_cs;
using Rollway.Desktop.Ui;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>Text held back per font atlas goes out before anything that would be drawn over it.</summary>
public sealed class TextBatchTests
{
    private static readonly Texture2D AtlasA = new() { Id = 11, Width = 256, Height = 256 };
    private static readonly Texture2D AtlasB = new() { Id = 12, Width = 512, Height = 512 };

    /// <summary>Labels as "ATLAS x y w h [+ x y w h ...]" (glyph rectangles), separated by ';'.</summary>
    private static void Stage(TextBatch batch, string label)
    {
        var parts = label.Trim().Split(' ', 2);
        batch.Stage(parts[0] == "A" ? AtlasA : AtlasB);
        foreach (var glyph in parts[1].Split('+'))
        {
            var v = glyph.Trim().Split(' ').Select(float.Parse).ToArray();
            batch.Add(new Rectangle(0, 0, 8, 8), new Rectangle(v[0], v[1], v[2], v[3]), Color.White);
        }
    }

    private static TextBatch Kept(string labels)
    {
        var batch = new TextBatch();
        foreach (var label in labels.Split(';'))
        {
            Stage(batch, label);
            Assert.False(batch.StagedConflicts(), $"'{label}' should not wait for the text before it");
            batch.Keep();
        }

        return batch;
    }

    [Theory]
    [InlineData("A 0 0 100 20", "A 50 10 100 20", false, 1)]                 // the same atlas keeps its order within its run
    [InlineData("A 0 0 100 20", "B 50 10 100 20", true, 1)]                  // another atlas over kept text waits for it
    [InlineData("A 0 0 100 20", "B 100 0 100 20", false, 2)]                 // edges touching share no pixel
    [InlineData("A 0 0 10 10 + 90 0 10 10", "B 40 0 10 10", true, 1)]        // a label's bounds span all its glyphs
    [InlineData("A 0 0 100 20; B 0 40 100 20", "A 0 50 100 20", true, 2)]    // back to the first atlas, over the second's text
    [InlineData("A 0 0 100 20; B 0 40 100 20", "A 300 300 10 10", false, 2)] // back to the first atlas, clear of everything
    public void A_label_of_another_atlas_over_kept_text_waits_for_it(string kept, string staged, bool conflicts, int runs)
    {
        var batch = Kept(kept);
        Stage(batch, staged);
        Assert.Equal(conflicts, batch.StagedConflicts());
        if (!conflicts)
        {
            batch.Keep();
            Assert.Equal(runs, batch.RunCount);
            Assert.Equal(kept.Count(c => c == '+' || c == ';') + 2, batch.QuadCount);
        }
        else
        {
            Assert.Equal(runs, batch.RunCount);
        }
    }

    [Theory]
    [InlineData(90f, 10f, 50f, 50f, true)]
    [InlineData(-5f, -5f, 200f, 200f, true)]   // a panel behind and around the text
    [InlineData(100f, 0f, 10f, 10f, false)]
    [InlineData(0f, 300f, 100f, 20f, false)]
    public void A_shape_over_kept_text_draws_it_first(float x, float y, float w, float h, bool covers)
    {
        var batch = Kept("A 0 0 100 20; B 0 200 100 20 + 120 200 40 20");
        Assert.Equal(covers, batch.Covers(new Rectangle(x, y, w, h)));

        batch.Clear();
        Assert.True(batch.IsEmpty);
        Assert.False(batch.Covers(new Rectangle(x, y, w, h)));
        Assert.Equal((0, 0), (batch.RunCount, batch.QuadCount));
    }
}
