using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Host;

/// <summary>The parental gate's card and the mark that every ad picture carries.</summary>
internal sealed partial class HostPainter
{
    /// <summary>Ads are framed and tagged in plain slate grey, a colour the game's pastel buttons never use.</summary>
    private static readonly EngineColor AdSlate = Hex(0x37474F), AdFrame = Hex(0x90A4AE);

    private void MarkAd(Box ad, float k)
    {
        Shapes.FrameInside(R(ad), MathF.Max(2, 4 * k), P(AdFrame));
        var mark = HostOverlays.AdMarkBox(ad, k);
        Shapes.FillRounded(R(mark), 0.3f, P(AdSlate));
        DrawTextFit(T("ad.mark", "Ad"), 34 * k, new Box(mark.X + 6 * k, mark.Y, mark.W - 12 * k, mark.H), White);
    }

    private void PaintGate()
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        var gate = o.Gate;
        Card(box, k, Cream, Sky);
        DrawText(T("gate.title", "For grown-ups"), 56 * k, new Vector2(box.Centre.X, box.Y + 80 * k), Cocoa, TextAlign.Center);
        bool refused = gate.HintLeft > 0 && !gate.Holding;
        var hint = refused ? T("gate.keep", "Keep holding until the ring is full") : T("gate.hint", "Hold the button for three seconds");
        DrawTextFit(hint, 34 * k, new Box(box.X + 30 * k, box.Y + 126 * k, box.W - 60 * k, 48 * k), refused ? Hex(0xC2185B) : Cocoa);

        var b = o.GateHoldBox;
        var c = b.Centre;
        float r = b.W / 2;
        Shapes.Circle(c + new Vector2(0, 8 * k), r, P(Cocoa, 0.35f));
        Shapes.Circle(c, r, P(gate.Holding ? Hex(0x5D7A8C) : AdSlate));
        Shapes.Ring(c, r * 0.80f, r * 0.94f, -90, 270, P(White, 0.25f));
        if (gate.Progress > 0)
            Shapes.Ring(c, r * 0.80f, r * 0.94f, -90, -90 + 360 * gate.Progress, P(Hex(0xFFD54A)));
        // A padlock: shackle and body.
        float s = r / 110f;
        Shapes.Ring(c + new Vector2(0, -18 * s), 22 * s, 32 * s, 180, 360, P(White));
        Shapes.FillRounded(new Rectangle(c.X - 42 * s, c.Y - 20 * s, 84 * s, 64 * s), 0.25f, P(White));
        Shapes.Circle(c + new Vector2(0, 8 * s), 9 * s, P(AdSlate));
        DrawText(T("gate.hold", "Hold"), 40 * k, new Vector2(c.X, b.Bottom + 50 * k), Cocoa, TextAlign.Center);
    }
}
