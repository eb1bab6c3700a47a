using System.Numerics;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Sends <see cref="SmoothShapes"/>' quads into rlgl's default batch with the plain white texture,
/// setting the colour only when it changes.
/// </summary>
internal sealed class RlglShapeSink : IShapeSink
{
    private Color _last;
    private bool _colourSet;

    public void Begin(int quads)
    {
        Rlgl.CheckRenderBatchLimit(quads * 4);
        // rlgl keeps a texture for quads begun after it is set.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0, 0);
        _colourSet = false;
    }

    public void Vertex(Vector2 at, Color color)
    {
        if (!_colourSet || color.R != _last.R || color.G != _last.G || color.B != _last.B || color.A != _last.A)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            _last = color;
            _colourSet = true;
        }
        Rlgl.Vertex2f(at.X, at.Y);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
