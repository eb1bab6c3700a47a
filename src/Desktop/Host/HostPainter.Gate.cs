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

    /// <summary>The parents' corner's icons and the sizes (canvas units) it first draws them at.</summary>
    private static readonly (string Path, float W, float H)[] CornerIcons =
    [
        ("Ui/btn_music_on", 76, 76), ("Ui/btn_sound_on", 76, 76), ("Ads/video_icon", 90, 72), ("Ui/check", 72, 72), ("Parents/bin", 76, 76),
    ];

    private Task<Sprite?[]>? _cornerIcons;

    /// <summary>
    /// While the corner's gate shows, its icons are read off the frame thread and started on the
    /// rasteriser's workers at the sizes the corner first draws them, so the corner's first frame
    /// waits for none of them.
    /// </summary>
    private void PrepareCornerIcons(float k)
    {
        _cornerIcons ??= ReadCornerIcons(_resources);
        if (!_cornerIcons.IsCompletedSuccessfully) return;
        var sprites = _cornerIcons.Result;
        for (int i = 0; i < sprites.Length; i++)
            if (sprites[i] is { } sprite)
                _renderer.Textures.TryGet(sprite, MathF.Max(CornerIcons[i].W * k / MathF.Max(1, sprite.Width), CornerIcons[i].H * k / MathF.Max(1, sprite.Height)));
    }

    /// <summary>Reads the icons on a worker (made apart, so the frames that only ask make no closure).</summary>
    private static Task<Sprite?[]> ReadCornerIcons(ResourceStore resources) =>
        Task.Run(() => Array.ConvertAll(CornerIcons, icon => resources.Load<Sprite>(icon.Path)));

    private void PaintGate()
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        var gate = o.Gate;
        var card = States.GateCard();
        bool refused = card.A == 1;
        var hint = card.Text!;
        var b = o.GateHoldBox;
        var c = b.Centre;
        float r = b.W / 2;

        // The card, its texts and the button stand still while a grown-up holds it: they are pictures.
        if (BeginPicture(_gateCard, card))
        {
            Card(box, k, Cream, Sky);
            DrawText(T("gate.title", "For grown-ups"), 56 * k, new Vector2(box.Centre.X, box.Y + 80 * k), Cocoa, TextAlign.Center);
            DrawTextFit(hint, 34 * k, new Box(box.X + 30 * k, box.Y + 126 * k, box.W - 60 * k, 48 * k), refused ? Hex(0xC2185B) : Cocoa);
            DrawText(T("gate.hold", "Hold"), 40 * k, new Vector2(c.X, b.Bottom + 50 * k), Cocoa, TextAlign.Center);
            EndPicture(_gateCard);
        }
        ShowPicture(_gateCard);

        var button = States.GateButton();
        if (BeginPicture(_gateButton, button))
        {
            Shapes.Circle(c + new Vector2(0, 8 * k), r, P(Cocoa, 0.35f));
            Shapes.Circle(c, r, P(gate.Holding ? Hex(0x5D7A8C) : AdSlate));
            Shapes.Ring(c, r * 0.80f, r * 0.94f, -90, 270, P(White, 0.25f));
            // A padlock: shackle and body (inside the ring, which is drawn over the picture).
            float s = r / 110f;
            Shapes.Ring(c + new Vector2(0, -18 * s), 22 * s, 32 * s, 180, 360, P(White));
            Shapes.FillRounded(new Rectangle(c.X - 42 * s, c.Y - 20 * s, 84 * s, 64 * s), 0.25f, P(White));
            Shapes.Circle(c + new Vector2(0, 8 * s), 9 * s, P(AdSlate));
            EndPicture(_gateButton);
        }
        ShowPicture(_gateButton);
        if (o.GateFor == GateTarget.Parents) PrepareCornerIcons(k);
        // The hold's progress changes in every frame of the hold: only the ring is drawn each time.
        if (gate.Progress > 0 && !_preparing)
            Shapes.Ring(c, r * 0.80f, r * 0.94f, -90, -90 + 360 * gate.Progress, P(Hex(0xFFD54A)));
    }
}
