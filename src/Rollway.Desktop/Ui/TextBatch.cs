using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Glyphs held back so the text of a whole screen goes out in a few runs, one per font atlas, instead of
/// switching between the atlas and the shapes' texture at every label. A label is first staged, then kept
/// with the rest of its atlas; what is kept is drawn (<see cref="Emit"/>) before anything that would cover it:
/// a shape over kept text, or a label of another atlas over kept text. Text that overlaps nothing drawn after
/// it comes out the same whenever it is drawn, so the picture does not change.
/// </summary>
internal sealed class TextBatch
{
    /// <summary>One glyph: where it is in its atlas, where it goes, and its colour.</summary>
    public readonly record struct Quad(Rectangle Source, Rectangle Dest, Color Tint);

    private sealed class Run(Texture2D atlas)
    {
        public Texture2D Atlas = atlas;
        public readonly List<Quad> Quads = [];
    }

    /// <summary>Glyph quads a draw call takes at most (within the batch's vertex buffer).</summary>
    private const int QuadsPerCall = 512;

    private readonly List<Run> _runs = [];
    private int _runCount;
    private readonly List<(int Run, Rectangle Bounds)> _kept = [];
    private readonly List<Quad> _staged = [];
    private Texture2D _stagedAtlas;
    private Rectangle _stagedBounds;

    /// <summary>True when nothing is kept back.</summary>
    public bool IsEmpty => _kept.Count == 0;

    /// <summary>How many atlas runs are kept back (a draw call each).</summary>
    public int RunCount => _runCount;

    /// <summary>How many glyphs are kept back.</summary>
    public int QuadCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _runCount; i++)
            {
                n += _runs[i].Quads.Count;
            }

            return n;
        }
    }

    /// <summary>Starts staging a label drawn from <paramref name="atlas"/>.</summary>
    public void Stage(Texture2D atlas)
    {
        _staged.Clear();
        _stagedAtlas = atlas;
        _stagedBounds = default;
    }

    /// <summary>Adds a glyph to the staged label.</summary>
    public void Add(Rectangle source, Rectangle dest, Color tint)
    {
        _staged.Add(new Quad(source, dest, tint));
        _stagedBounds = _staged.Count == 1 ? dest : Union(_stagedBounds, dest);
    }

    /// <summary>
    /// True when the staged label must wait for the kept text to be drawn first: it overlaps text of another
    /// atlas, whose run might otherwise go out after it.
    /// </summary>
    public bool StagedConflicts()
    {
        if (_staged.Count == 0)
        {
            return false;
        }

        foreach (var (run, bounds) in _kept)
        {
            if (_runs[run].Atlas.Id != _stagedAtlas.Id && Overlap(bounds, _stagedBounds))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps the staged label with its atlas's run (call <see cref="StagedConflicts"/> first).</summary>
    public void Keep()
    {
        if (_staged.Count == 0)
        {
            return;
        }

        var run = RunOf(_stagedAtlas);
        _runs[run].Quads.AddRange(_staged);
        _kept.Add((run, _stagedBounds));
        _staged.Clear();
    }

    /// <summary>True when something drawn over <paramref name="area"/> would cover kept text.</summary>
    public bool Covers(Rectangle area)
    {
        foreach (var (_, bounds) in _kept)
        {
            if (Overlap(bounds, area))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the kept text, a run per atlas (the alpha blend must be set), and forgets it.</summary>
    public void Emit()
    {
        for (var i = 0; i < _runCount; i++)
        {
            var run = _runs[i];
            var quads = run.Quads;
            var w = (float)run.Atlas.Width;
            var h = (float)run.Atlas.Height;
            for (var start = 0; start < quads.Count; start += QuadsPerCall)
            {
                var end = Math.Min(quads.Count, start + QuadsPerCall);
                Rlgl.CheckRenderBatchLimit(4 * (end - start));
                Rlgl.SetTexture(run.Atlas.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (var q = start; q < end; q++)
                {
                    var (s, d, c) = quads[q];
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(s.X / w, s.Y / h);
                    Rlgl.Vertex2f(d.X, d.Y);
                    Rlgl.TexCoord2f(s.X / w, (s.Y + s.Height) / h);
                    Rlgl.Vertex2f(d.X, d.Y + d.Height);
                    Rlgl.TexCoord2f((s.X + s.Width) / w, (s.Y + s.Height) / h);
                    Rlgl.Vertex2f(d.X + d.Width, d.Y + d.Height);
                    Rlgl.TexCoord2f((s.X + s.Width) / w, s.Y / h);
                    Rlgl.Vertex2f(d.X + d.Width, d.Y);
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }

        Clear();
    }

    /// <summary>Forgets the kept and staged text without drawing it.</summary>
    public void Clear()
    {
        for (var i = 0; i < _runCount; i++)
        {
            _runs[i].Quads.Clear();
        }

        _runCount = 0;
        _kept.Clear();
        _staged.Clear();
    }

    private int RunOf(Texture2D atlas)
    {
        for (var i = 0; i < _runCount; i++)
        {
            if (_runs[i].Atlas.Id == atlas.Id)
            {
                return i;
            }
        }

        if (_runCount == _runs.Count)
        {
            _runs.Add(new Run(atlas));
        }

        _runs[_runCount].Atlas = atlas;
        return _runCount++;
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var x1 = MathF.Max(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
