using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// The 3D view drawn smaller than the window, waiting to be stretched over it. It goes on screen with the
/// interface's first drawing: when that is a panel texture spanning the whole window (a dialogue's dimmed
/// screen), both go in one unblended pass, the panel over the view, so each pixel of the window is written
/// once instead of copied and then blended over; otherwise the view is copied first, as it always was.
/// </summary>
internal sealed class SceneComposite : IDisposable
{
    // The panel's texture holds premultiplied colour; the view is opaque. Both cover the window the same way
    // up, so one texture coordinate reads both.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D sceneView;
        out vec4 finalColor;
        void main()
        {
            vec4 panel = texture(texture0, fragTexCoord);
            finalColor = vec4(panel.rgb + (1.0 - panel.a) * texture(sceneView, fragTexCoord).rgb, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly CopyShader _copy;
    private readonly int _sceneLocation;
    private Texture2D _view;
    private bool _pending;

    /// <summary>The view is copied with <paramref name="copy"/>, which the caller keeps and disposes.</summary>
    public SceneComposite(CopyShader copy)
    {
        _copy = copy;
        _shader = Raylib.LoadShaderFromMemory(CopyShader.Vertex, Fragment);
        _sceneLocation = Raylib.GetShaderLocation(_shader, "sceneView");
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault() && _sceneLocation >= 0;
    }

    public bool IsValid { get; }

    /// <summary>How many times the view went on screen under a panel in one pass.</summary>
    public int Combined { get; private set; }

    /// <summary>Keeps the smaller view (a render texture's colour, rows bottom up) to stretch over the window later.</summary>
    public void StretchLater(Texture2D view)
    {
        _view = view;
        _pending = true;
    }

    /// <summary>
    /// Stretches a waiting view over the window. It is copied, not blended: the view covers the whole window,
    /// and on software GL a blended full-window quad costs a read of every pixel as well as a write (and would
    /// let a see-through pixel of the view show the last frame through it).
    /// </summary>
    public void Flush(Vector2 screen)
    {
        if (!_pending)
        {
            return;
        }

        _pending = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _copy.Draw(_view, new Rectangle(0, 0, _view.Width, -_view.Height), new Rectangle(0, 0, screen.X, screen.Y));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Puts a waiting view and a premultiplied panel texture spanning the whole window (rows bottom up, as
    /// panel textures are) on screen in one pass. False, drawing nothing, when no view waits or the panel
    /// leaves part of the window uncovered.
    /// </summary>
    public bool TryUnder(Texture2D panel, int x, int y, int width, int height, Vector2 screen)
    {
        if (!_pending || !IsValid || x != 0 || y != 0 || width != (int)screen.X || height != (int)screen.Y)
        {
            return false;
        }

        _pending = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _sceneLocation, _view);
        Raylib.DrawTexturePro(panel, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Combined++;
        return true;
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
