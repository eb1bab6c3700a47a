using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Host;

internal sealed partial class HostPainter
{
    public const string DamagedTitle = "Oh no, the kitchen is in a muddle!";
    public const string DamagedText = "ScoopKitchen is damaged: some of its files could not be read. Installing the game again will put it right.";

    /// <summary>
    /// The screen shown instead of the game when its own files are damaged at boot: drawn by the
    /// program alone (the game's pictures may be the damaged part), with where the details are.
    /// </summary>
    public void PaintDamaged(float time, string detailsPath)
    {
        var o = _overlays;
        float k = o.ScreenHeight / 720f;
        Raylib.DrawRectangleGradientV(0, 0, o.ScreenWidth, o.ScreenHeight, P(Sky), P(Cream));
        float w = MathF.Min(o.ScreenWidth - 40 * k, 900 * k), h = 560 * k;
        var card = new Box((o.ScreenWidth - w) / 2, (o.ScreenHeight - h) / 2, w, h);
        Card(card, k, Cream, Pink);
        // A cone that has lost two scoops: they lie beside it.
        var c = new Vector2(card.Centre.X, card.Y + 170 * k);
        DrawCone(c, 180 * k, time);
        Shapes.Circle(c + new Vector2(120 * k, 60 * k), 26 * k, P(Strawberry));
        Shapes.Circle(c + new Vector2(150 * k, 72 * k), 18 * k, P(Mint));
        DrawText(T("damaged.title", DamagedTitle), 44 * k, new Vector2(card.Centre.X, card.Y + 330 * k), Cocoa, TextAlign.Center);
        DrawTextBlock(T("damaged.text", DamagedText), 28 * k, new Box(card.X + 50 * k, card.Y + 370 * k, card.W - 100 * k, 100 * k), Cocoa);
        DrawTextBlock(T("damaged.details", "Details:") + " " + detailsPath, 18 * k, new Box(card.X + 40 * k, card.Bottom - 80 * k, card.W - 80 * k, 50 * k), Cocoa.WithAlpha(0.75f));
    }
}
