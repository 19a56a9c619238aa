using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Pieces drawn straight through the drawing library's GL layer. Its own mesh draw binds the program, the
/// textures and the vertex array before every draw and unbinds all of them after it, and software GL works
/// its whole state out again on the calling thread after each such change; here what the last piece left
/// bound stays bound, and only what differs is set.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const uint NoTexture = uint.MaxValue;
    private uint _boundProgram;
    private uint _boundTexture0 = NoTexture;
    private uint _boundTexture1 = NoTexture;

    /// <summary>
    /// Starts a run of pieces: anything the library's batch still holds is drawn first, nothing is taken to be
    /// bound, and the first texture unit is the active one (the second is only ever made active for a moment).
    /// </summary>
    private void BeginPieces()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        _boundProgram = 0;
        _boundTexture0 = NoTexture;
        _boundTexture1 = NoTexture;
    }

    /// <summary>
    /// Draws one chunk with <paramref name="program"/>: <paramref name="model"/>, <paramref name="view"/> and
    /// <paramref name="projection"/> in System.Numerics' row-vector form; a texture of 0 is one the program
    /// does not sample.
    /// </summary>
    private unsafe void DrawPiece(in RMesh chunk, ShaderProgram program, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection, Raylib_cs.Color color, uint texture0, uint texture1)
    {
        var shader = program.Shader;
        if (shader.Id != _boundProgram)
        {
            Rlgl.EnableShader(shader.Id);
            _boundProgram = shader.Id;
        }

        var locs = shader.Locs;
        var colorLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc >= 0)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(colorLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }

        var identity = model.IsIdentity;
        var modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc >= 0)
        {
            Rlgl.SetUniformMatrix(modelLoc, Matrix4x4.Transpose(model));
        }

        var normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normalLoc >= 0)
        {
            // The inverse of the model's transpose, in the library's layout: the model's inverse as it stands.
            var normal = identity || !Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Identity : inverse;
            Rlgl.SetUniformMatrix(normalLoc, normal);
        }

        var mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvpLoc >= 0)
        {
            var modelView = identity ? view : model * view;
            Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(modelView * projection));
        }

        if (texture0 != 0 && texture0 != _boundTexture0)
        {
            Rlgl.EnableTexture(texture0);
            _boundTexture0 = texture0;
        }

        if (texture1 != 0 && texture1 != _boundTexture1)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(texture1);
            Rlgl.ActiveTextureSlot(0);
            _boundTexture1 = texture1;
        }

        if (!Rlgl.EnableVertexArray(chunk.VaoId))
        {
            return;
        }

        Rlgl.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
    }

    /// <summary>Ends a run of pieces, leaving nothing bound, as the library's own drawing expects.</summary>
    private void EndPieces()
    {
        Rlgl.DisableVertexArray();
        if (_boundTexture1 != NoTexture)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        if (_boundTexture0 != NoTexture)
        {
            Rlgl.DisableTexture();
        }

        Rlgl.DisableShader();
        _boundProgram = 0;
        _boundTexture0 = NoTexture;
        _boundTexture1 = NoTexture;
    }
}
