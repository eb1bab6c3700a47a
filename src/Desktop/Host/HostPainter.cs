using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;
using RColor = Raylib_cs.Color;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// Paints the host's overlays over the game with the illustrator's sprites from content/Host/,
/// and with drawn shapes in the game's pastel colours where a sprite is missing.
/// Colours passed to raylib are premultiplied, as the whole frame is drawn premultiplied.
/// </summary>
internal sealed partial class HostPainter
{
    private static readonly EngineColor Pink = Hex(0xFFD6E7), Cream = Hex(0xFFF6E0), Mint = Hex(0xC9F2E1),
        Sky = Hex(0xCDEBFF), Cocoa = Hex(0x6B3E2E), Strawberry = Hex(0xFF7AA2), Waffle = Hex(0xF2B766),
        WaffleDark = Hex(0xD98F3D), Vanilla = Hex(0xFFF1C9), Cherry = Hex(0xE8344E), White = EngineColor.White;


    private readonly HostOverlays _overlays;
    private readonly SceneRenderer _renderer;
    private readonly ResourceStore _resources;
    private readonly List<TexVertex> _verts = new();
    private readonly GameTexts? _texts;
    private SmoothShapes Shapes => _renderer.Shapes;

    public HostPainter(HostOverlays overlays, SceneRenderer renderer, ResourceStore resources, GameTexts? texts = null)
    {
        _overlays = overlays;
        _renderer = renderer;
        _resources = resources;
        _texts = texts;
    }

    /// <summary>A text in the game's language; the English given here when the texts cannot be read.</summary>
    private string T(string key, string english)
    {
        var t = _texts?.Get(key);
        return t is null || t == key ? english : t;
    }

    private static EngineColor Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    private static RColor P(EngineColor c, float alpha = 1)
    {
        var (r, g, b, a) = SceneRenderer.Premultiplied(c with { a = c.a * alpha });
        return new RColor(r, g, b, a);
    }

    private readonly Dictionary<string, Sprite?> _hostSprites = new(StringComparer.Ordinal);

    /// <summary>The host's sprite by name, looked up once (the banner is painted every frame).</summary>
    private Sprite? HostSprite(string name)
    {
        if (!_hostSprites.TryGetValue(name, out var sprite))
        {
            sprite = _resources.Load<Sprite>("Host/" + name);
            _hostSprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>The host's pictures other than the splash logo.</summary>
    private static readonly string[] OverlaySprites = { "banner", "interstitial", "privacy", "video", "btn_close" };

    /// <summary>
    /// Starts drawing the splash logo at the size a window of this size shows it (before the window is
    /// open, the first frame waits for it). The other overlays' pictures, which nothing waits for,
    /// follow after the first frame (<see cref="PrepareOverlays"/>).
    /// </summary>
    public static void PrepareSplash(SpriteTextures textures, ResourceStore resources, int screenW, int screenH)
    {
        float k = screenH / GameEngine.CanvasHeight;
        textures.SetWindowScale(k);
        if (resources.Load<Sprite>("Host/splash") is { Width: > 0 } logo)
            textures.Want(logo, MathF.Max(520 * k / logo.Width, 520 * k / MathF.Max(1, logo.Height)));
    }

    /// <summary>Starts making the overlays' pictures on the rasteriser's workers.</summary>
    public static void PrepareOverlays(SpriteTextures textures, ResourceStore resources, float windowScale)
    {
        foreach (var name in OverlaySprites)
            if (resources.Load<Sprite>("Host/" + name) is { } sprite)
            {
                textures.Want(sprite, windowScale, wait: false);
                textures.Pin(sprite);
            }
    }

    /// <summary>Paints whatever the host shows now; call after the game's drawing, inside the same pass.</summary>
    public void Paint(float time)
    {
        var o = _overlays;
        if (BannerShows)
        {
            // The banner with its frame and mark stands still: it is one picture, laid over in one quad.
            PaintBannerPicture(BannerState());
            ShowPicture(_banner);
        }
        // With ads off the banner's picture goes; only hidden, it is kept for when the banner is back.
        else if (!o.AdsOn) _banner.Release();
        if (o.SplashShown) PaintSplash(time);
        KeepPicturesOf(o.Panel);
        if (o.Panel != HostPanel.None)
        {
            Raylib.DrawRectangle(0, 0, o.ScreenWidth, o.ScreenHeight, P(EngineColor.Black, 0.45f));
            switch (o.Panel)
            {
                case HostPanel.Interstitial: PaintInterstitial(time); break;
                case HostPanel.Privacy: PaintPrivacy(); break;
                case HostPanel.Video: PaintVideo(time); break;
                case HostPanel.Gate: PaintGate(); break;
                case HostPanel.Parents: PaintParents(); break;
            }
            if (o.Panel is HostPanel.Interstitial or HostPanel.Video) MarkAd(o.PanelBox, o.PanelPixelsPerUnit);
            if (o.CloseVisible) PaintClose(o.CloseBox);
        }
    }

    // ---- pieces ----

    private void PaintSplash(float time)
    {
        var o = _overlays;
        float k = o.Scale;
        Raylib.DrawRectangleGradientV(0, 0, o.ScreenWidth, o.ScreenHeight, P(Pink), P(Cream));
        var centre = new Vector2(o.ScreenWidth / 2f, o.ScreenHeight / 2f - 60 * k);
        // Soft polka dots in the background, like sprinkles.
        for (int i = 0; i < 14; i++)
        {
            float x = (i * 0.1618f % 1f) * o.ScreenWidth, y = (i * 0.3819f % 1f) * o.ScreenHeight;
            Shapes.Circle(new Vector2(x, y), (18 + i % 3 * 8) * k, P(i % 2 == 0 ? White : Mint, 0.5f));
        }
        var logo = HostSprite("splash");
        var logoBox = new Box(centre.X - 260 * k, centre.Y - 260 * k, 520 * k, 520 * k);
        if (!DrawSprite(logo, logoBox, White))
        {
            DrawCone(centre + new Vector2(0, 40 * k), 230 * k, time);
            DrawText("ScoopKitchen", 96 * k, new Vector2(o.ScreenWidth / 2f, centre.Y - 210 * k), Strawberry, TextAlign.Center);
        }
        int dots = (int)(time * 2.5f) % 4;
        DrawText(T("splash.loading", "Loading") + new string('.', dots) + new string(' ', 3 - dots), 54 * k, new Vector2(o.ScreenWidth / 2f, centre.Y + 310 * k), Cocoa, TextAlign.Center);
    }

    private bool BannerShows => _overlays.BannerVisible && !_overlays.SplashShown;

    /// <summary>The banner as its picture shows it: its box, whether its illustration is ready (until then it is drawn plain) and the mark's text.</summary>
    private PictureState BannerState()
    {
        var o = _overlays;
        var b = o.BannerBox;
        bool art = HostSprite("banner") is { } sprite
            && _renderer.Textures.TryGet(sprite, MathF.Max(b.W / MathF.Max(1, sprite.Width), b.H / MathF.Max(1, sprite.Height))) is not null;
        return new PictureState(PictureState.Around(b, 2, o.ScreenWidth, o.ScreenHeight), art ? 1 : 0, Text: T("ad.mark", "Ad"));
    }

    /// <summary>The banner with its frame and mark, into its picture or (when it has none yet) straight into the window.</summary>
    private void PaintBannerPicture(in PictureState state)
    {
        if (!BeginPicture(_banner, state)) return;
        var b = _overlays.BannerBox;
        PaintBanner(b);
        MarkAd(b, b.H / 100f);
        EndPicture(_banner);
    }

    private void PaintBanner(Box b)
    {
        if (DrawSprite(HostSprite("banner"), b, White)) return;
        var inner = new Box(b.X + 6, b.Y + 6, b.W - 12, b.H - 12);
        Shapes.FillRounded(R(inner), 0.5f, P(Mint));
        Shapes.OutlineRounded(R(inner), 0.5f, MathF.Max(1, b.H * 0.04f), P(Strawberry));
        float k = b.H / 100f;
        DrawCone(new Vector2(inner.X + 50 * k, inner.Centre.Y + 4 * k), 34 * k, 0);
        DrawText(T("banner.text", "Sweet treats every day!"), 40 * k, new Vector2(inner.Centre.X + 20 * k, inner.Centre.Y), Cocoa, TextAlign.Center);
    }

    private void PaintInterstitial(float time)
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        if (!DrawSprite(HostSprite("interstitial"), box, White))
        {
            Card(box, k, Pink, Cream);
            DrawCone(new Vector2(box.Centre.X, box.Centre.Y + 10 * k), 170 * k, time);
            DrawText(T("interstitial.title", "Yummy break!"), 64 * k, new Vector2(box.Centre.X, box.Y + 80 * k), Cocoa, TextAlign.Center);
        }
        // How long the card stays: a thin bar along the bottom.
        float f = Math.Clamp(o.PanelTime / HostOverlays.InterstitialSeconds, 0, 1);
        var bar = new Box(box.X + 60 * k, box.Bottom - 36 * k, (box.W - 120 * k), 12 * k);
        Shapes.FillRounded(R(bar), 1f, P(White, 0.7f));
        Shapes.FillRounded(R(bar with { W = bar.W * f }), 1f, P(Strawberry));
    }

    private void PaintPrivacy()
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        // The illustrated card has a shield badge over its top edge: the text starts below it.
        bool art = DrawSprite(HostSprite("privacy"), box, White);
        if (!art) Card(box, k, Cream, Mint);
        float titleY = art ? 222 : 90, bodyY = art ? 262 : 150, bodyH = art ? 200 : 260;
        DrawText(T("privacy.title", "Your privacy"), 56 * k, new Vector2(box.Centre.X, box.Y + titleY * k), Cocoa, TextAlign.Center);
        DrawTextBlock(PrivacyText, 36 * k, new Box(box.X + 80 * k, box.Y + bodyY * k, box.W - 160 * k, bodyH * k), Cocoa);
        var ok = o.PrivacyOkBox;
        Shapes.FillRounded(R(ok with { Y = ok.Y + 6 * k }), 0.6f, P(Hex(0xD9557D)));
        Shapes.FillRounded(R(ok), 0.6f, P(Strawberry));
        DrawText(T("privacy.ok", "OK"), 50 * k, ok.Centre, White, TextAlign.Center);
    }

    /// <summary>Whether the video was last drawn on its illustrated television (where its dial and caption go).</summary>
    private bool _videoArt;

    private void PaintVideo(float time)
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        // The illustrated video is a television: the countdown goes in the middle of its screen.
        // While the pictures are prepared nothing goes to the window: the last frame tells where they go.
        if (!_preparing) _videoArt = DrawSprite(HostSprite("video"), box, White);
        bool art = _videoArt;
        if (!art && !_preparing)
        {
            Card(box, k, Sky, Mint);
            DrawCone(new Vector2(box.X + 170 * k, box.Centre.Y + 20 * k), 150 * k, time);
            DrawCone(new Vector2(box.Right - 170 * k, box.Centre.Y + 20 * k), 150 * k, time + 0.5f);
        }
        var c = art ? new Vector2(box.X + 383 * k, box.Y + 270 * k) : box.Centre;
        float captionY = art ? box.Y + 470 * k : box.Bottom - 60 * k;
        if (o.Video == VideoStage.Playing)
        {
            // The countdown is a ring that shrinks to nothing, with the reward's star growing inside it:
            // a child sees how long is left without reading a number. The disc, the ring's track and
            // the caption stand still: they are pictures, and only the ring and the star are drawn each frame.
            float outer = 110 * k, inner = 84 * k, left = 1f - o.VideoProgress;
            if (BeginPicture(_videoDial, States.VideoDial(c, outer + 10 * k)))
            {
                Shapes.Circle(c, outer + 10 * k, P(White, 0.85f));
                Shapes.Ring(c, inner, outer, -90, 270, P(Cocoa, 0.12f));
                EndPicture(_videoDial);
            }
            ShowPicture(_videoDial);
            if (!_preparing)
            {
                if (left > 0) Shapes.Ring(c, inner, outer, -90, -90 + 360 * left, P(Strawberry));
                float grow = 0.45f + 0.4f * o.VideoProgress;
                DrawStar(c, inner * 0.85f * grow, Hex(0xFFD54A, 0.55f + 0.45f * o.VideoProgress));
            }
            var caption = new Box(c.X - 260 * k, captionY - 24 * k, 520 * k, 48 * k);
            if (BeginPicture(_videoCaption, States.VideoCaption(caption)))
            {
                Shapes.FillRounded(R(caption), 1f, P(White, 0.8f));
                DrawTextFit(T("video.caption", "Watch to the end to unlock"), 28 * k, caption, Cocoa);
                EndPicture(_videoCaption);
            }
            ShowPicture(_videoCaption);
        }
        else if (!_preparing)
        {
            float pop = 1f + 0.08f * MathF.Sin(MathF.Min(1, o.PanelTime * 4) * MathF.PI);
            DrawStar(new Vector2(c.X, c.Y - 40 * k), 90 * k * pop, Hex(0xFFD54A));
            var plate = new Box(c.X - 280 * k, c.Y + 70 * k, 560 * k, 100 * k);
            Shapes.FillRounded(R(plate), 0.6f, P(White, 0.9f));
            DrawTextFit(T("video.reward", "Unlocked!"), 64 * k * pop, plate, Strawberry);
        }
    }

    private void PaintClose(Box b)
    {
        if (DrawSprite(HostSprite("btn_close"), b, White)) return;
        var c = b.Centre;
        float r = b.W / 2;
        Shapes.Circle(c + new Vector2(0, r * 0.08f), r, P(Hex(0xD9557D)));
        Shapes.Circle(c, r, P(Strawberry));
        Shapes.Circle(c, r * 0.82f, P(Hex(0xFF97B7)));
        float a = r * 0.36f, t = r * 0.16f;
        Shapes.Line(c - new Vector2(a, a), c + new Vector2(a, a), t, P(White));
        Shapes.Line(c + new Vector2(-a, a), c + new Vector2(a, -a), t, P(White));
    }

    // ---- drawing helpers ----

    private static Rectangle R(Box b) => new(b.X, b.Y, b.W, b.H);

    private void Card(Box box, float k, EngineColor top, EngineColor bottom)
    {
        var shadow = box with { X = box.X + 8 * k, Y = box.Y + 12 * k };
        Shapes.FillRounded(R(shadow), 0.12f, P(EngineColor.Black, 0.25f));
        Shapes.FillRounded(R(box), 0.12f, P(bottom));
        var inner = new Box(box.X + 14 * k, box.Y + 14 * k, box.W - 28 * k, box.H - 28 * k);
        Shapes.FillRounded(R(inner), 0.1f, P(top));
        Shapes.OutlineRounded(R(box), 0.12f, 6 * k, P(Cocoa, 0.8f));
    }

    /// <summary>A little ice cream cone: waffle, three scoops, a cherry; it bobs gently with time.</summary>
    private void DrawCone(Vector2 centre, float size, float time)
    {
        float bob = MathF.Sin(time * 3f) * size * 0.03f;
        var c = centre + new Vector2(0, bob);
        float s = size / 200f;
        var tip = c + new Vector2(0, 110 * s);
        var left = c + new Vector2(-58 * s, -10 * s);
        var right = c + new Vector2(58 * s, -10 * s);
        Shapes.Triangle(left, tip, right, P(Waffle));
        for (int i = 1; i <= 3; i++)
        {
            float t = i / 4f;
            Shapes.Line(Vector2.Lerp(left, tip, t), Vector2.Lerp(right, tip, t * 0.35f), 3 * s, P(WaffleDark));
            Shapes.Line(Vector2.Lerp(right, tip, t), Vector2.Lerp(left, tip, t * 0.35f), 3 * s, P(WaffleDark));
        }
        Shapes.Circle(c + new Vector2(-34 * s, -26 * s), 44 * s, P(Strawberry));
        Shapes.Circle(c + new Vector2(34 * s, -26 * s), 44 * s, P(Mint));
        Shapes.Circle(c + new Vector2(0, -70 * s), 48 * s, P(Vanilla));
        Shapes.Circle(c + new Vector2(-14 * s, -86 * s), 12 * s, P(White, 0.7f));
        Shapes.Circle(c + new Vector2(0, -124 * s), 14 * s, P(Cherry));
        Shapes.Circle(c + new Vector2(-4 * s, -128 * s), 4 * s, P(White, 0.8f));
    }

    private void DrawStar(Vector2 c, float r, EngineColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        Shapes.Polygon(c, pts, P(color));
    }

    /// <summary>Draws a sprite over a box; false when there is no such sprite (the caller draws its own).</summary>
    private bool DrawSprite(Sprite? sprite, Box box, EngineColor tint)
    {
        if (sprite is null) return false;
        var (world, local) = PixelSpace(box);
        float scale = MathF.Max(box.W / MathF.Max(1, sprite.Width), box.H / MathF.Max(1, sprite.Height));
        var tex = _renderer.Textures.Get(sprite, scale);
        if (tex is null) return false;
        // A picture being drawn is drawn again when the sprite's texture changes (a sharper one is made).
        _drawing?.Uses(sprite, scale, tex.Value.Key);
        _verts.Clear();
        ImageGeometry.Build(_verts, local, false, FillMethod.Horizontal, 0, 1);
        _renderer.Emit(tex.Value, _verts, world, tint, Vector2.Zero);
        return true;
    }

    private void DrawText(string text, float sizePx, Vector2 centre, EngineColor color, TextAlign align)
    {
        var box = new Box(centre.X - 2000, centre.Y - sizePx, 4000, sizePx * 2);
        var (world, local) = PixelSpace(box);
        _verts.Clear();
        _renderer.Font.Layout(_verts, text, sizePx, align, local);
        _renderer.Emit(_renderer.Font.Texture, _verts, world, color, Vector2.Zero);
    }

    private void DrawTextBlock(string text, float sizePx, Box box, EngineColor color)
    {
        var (world, local) = PixelSpace(box);
        _verts.Clear();
        _renderer.Font.Layout(_verts, text, sizePx, TextAlign.Center, local);
        _renderer.Emit(_renderer.Font.Texture, _verts, world, color, Vector2.Zero);
    }

    /// <summary>A matrix and local rectangle that put local units (pixels, y up, centred on the box) onto the box on screen.</summary>
    private (Matrix3x2 world, LocalRect local) PixelSpace(Box box)
    {
        var o = _overlays;
        float s = o.ScreenHeight / GameEngine.CanvasHeight;
        var centreCanvas = new Vector2((box.Centre.X - o.ScreenWidth / 2f) / s, (o.ScreenHeight / 2f - box.Centre.Y) / s);
        var world = Matrix3x2.CreateScale(1 / s) * Matrix3x2.CreateTranslation(centreCanvas);
        return (world, new LocalRect(-box.W / 2, -box.H / 2, box.W, box.H));
    }
}
