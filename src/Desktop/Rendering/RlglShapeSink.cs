using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Sends <see cref="SmoothShapes"/>' quads into rlgl's default batch with the plain white texture,
/// setting the colour only when it changes. A shape is hundreds of corners, so the two per-corner
/// calls go straight to raylib's exports without the runtime's GC transition (they only store into
/// the batch: <see cref="Begin"/> has made room for the whole shape, so they never draw); without
/// the exports, through Raylib-cs.
/// </summary>
internal sealed unsafe class RlglShapeSink : IShapeSink
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;

    private Color _last;
    private bool _colourSet;

    static RlglShapeSink()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "rlVertex2f", out var vertex)
            && NativeLibrary.TryGetExport(lib, "rlColor4ub", out var colour))
        {
            Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
            Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)colour;
        }
    }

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
            if (Color4ub != null) Color4ub(color.R, color.G, color.B, color.A);
            else Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            _last = color;
            _colourSet = true;
        }
        if (Vertex2f != null) Vertex2f(at.X, at.Y);
        else Rlgl.Vertex2f(at.X, at.Y);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
