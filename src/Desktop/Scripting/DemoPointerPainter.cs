using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// Draws the demo's pointer where the scripted player is: a hand (the game's finger art, larger and
/// with a shadow) whose fingertip sits on the pointer, a ring that widens at each press and a dot
/// while the pointer is held down, so a watcher sees every tap and drag.
/// </summary>
internal sealed class DemoPointerPainter
{
    private const float HandUnits = 150f, RippleSeconds = 0.45f;
    private readonly SceneRenderer _renderer;
    private readonly Sprite? _hand;
    private readonly List<TexVertex> _verts = new();
    private SmoothShapes Shapes => _renderer.Shapes;

    public DemoPointerPainter(SceneRenderer renderer, ResourceStore resources)
    {
        _renderer = renderer;
        _hand = resources.Load<Sprite>("Common/finger");
    }

    private static Raylib_cs.Color P(EngineColor c)
    {
        var (r, g, b, a) = SceneRenderer.Premultiplied(c);
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>Paints over everything else; call inside the frame's drawing pass.</summary>
    public void Paint(InputScript script, int screenW, int screenH)
    {
        float s = screenH / GameEngine.CanvasHeight;
        var p = script.Pointer;
        var top = new Vector2(p.X, screenH - p.Y);
        float since = (float)script.SincePress;
        if (since >= 0 && since < RippleSeconds)
        {
            float t = since / RippleSeconds;
            float r = (24 + 56 * t) * s;
            Shapes.Ring(top, r - 6 * s, r, 0, 360, P(new EngineColor(1, 1, 1, 0.9f * (1 - t))));
        }
        if (script.PointerHeld)
            Shapes.Circle(top, 16 * s, P(new EngineColor(1, 0.48f, 0.64f, 0.75f)));

        if (_hand is null)
        {
            Shapes.Circle(top, 10 * s, P(EngineColor.White));
            return;
        }
        var canvas = new Vector2((p.X - screenW / 2f) / s, (p.Y - screenH / 2f) / s);
        float w = HandUnits, h = HandUnits * MathF.Max(1, _hand.Height) / MathF.Max(1, _hand.Width);
        // The fingertip is near the top, 30 % from the left (as in the finger template's pivot).
        var local = new LocalRect(-0.3f * w, -0.94f * h, w, h);
        var tex = _renderer.Textures.Get(_hand, s * w / MathF.Max(1, _hand.Width));
        if (tex is null) return;
        _verts.Clear();
        ImageGeometry.Build(_verts, local, false, FillMethod.Horizontal, 0, 1);
        _renderer.Emit(tex.Value, _verts, Matrix3x2.CreateTranslation(canvas + new Vector2(6, -8)), new EngineColor(0, 0, 0, 0.25f), Vector2.Zero);
        _renderer.Emit(tex.Value, _verts, Matrix3x2.CreateTranslation(canvas), EngineColor.White, Vector2.Zero);
    }
}
