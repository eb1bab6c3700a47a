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
        float grow = (10f + 3f * MathF.Sin((float)time * 5f)) * unit;
        var rect = new Rectangle(a.X - grow, a.Y - grow, b.X - a.X + 2 * grow, b.Y - a.Y + 2 * grow);
        float thick = MathF.Max(3f, 7f * unit);
        float roundness = 0.45f;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - thick * 0.5f, rect.Y - thick * 0.5f, rect.Width + thick, rect.Height + thick), roundness, 12, thick * 0.6f, RingOutline);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, RingFill);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X + thick, rect.Y + thick, rect.Width - 2 * thick, rect.Height - 2 * thick), roundness, 12, thick * 0.4f, RingOutline);
    }
}
