using System.Numerics;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>Where <see cref="SmoothShapes"/> puts its quads (four corners each, in window pixels).</summary>
internal interface IShapeSink
{
    /// <summary>Starts a shape of <paramref name="quads"/> quads; all of them fit in one batch.</summary>
    void Begin(int quads);

    /// <summary>One corner; colours are premultiplied.</summary>
    void Vertex(Vector2 at, Raylib_cs.Color color);

    void End();
}
