using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private static readonly Raylib_cs.Color RingOutline = new(0x5a, 0x3a, 0x2e, 255);
    private static readonly Raylib_cs.Color RingFill = new(0xff, 0xd9, 0x5a, 255);

    /// <summary>
    /// The keyboard focus ring: a thick rounded lemon ring with a dark outline around the focused
    /// button, a little outside its picture, breathing gently so the eye finds it.
    /// </summary>
    public void DrawFocusRing(KeyboardFocus focus, double time)
    {
        if (!focus.RingVisible || focus.Current is not { } target) return;
        var box = KeyboardFocus.Bounds(target);
        var a = ImageGeometry.CanvasToPixels(new Vector2(box.X, box.W), _screenW, _screenH);
        var b = ImageGeometry.CanvasToPixels(new Vector2(box.Z, box.Y), _screenW, _screenH);
        float unit = _screenH / GameEngine.CanvasHeight;
        float grow = (12f + 3f * MathF.Sin((float)time * 5f)) * unit;
        float thick = MathF.Max(4f, 10f * unit), edge = MathF.Max(2f, 3f * unit);
        // A button at the window's edge (the toolbar, Main's corner buttons) keeps its whole ring
        // inside the window: the ring hugs the button more closely on that side.
        float room = MathF.Min(MathF.Min(a.X, a.Y), MathF.Min(_screenW - b.X, _screenH - b.Y)) - (thick + 2 * edge);
        grow = MathF.Max(MathF.Min(grow, room), 2f * unit);
        var rect = new Rectangle(a.X - grow, a.Y - grow, b.X - a.X + 2 * grow, b.Y - a.Y + 2 * grow);
        const float roundness = 0.9f;
        // Dark edge outside, lemon band, dark edge inside: it reads on light and dark art alike.
        Shapes.OutlineRounded(Grown(rect, thick + edge), roundness, edge * 2, RingOutline);
        Shapes.OutlineRounded(Grown(rect, thick * 0.5f), roundness, thick, RingFill);
        Shapes.OutlineRounded(Grown(rect, -edge * 0.5f), roundness, edge, RingOutline);
    }

    private static Rectangle Grown(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
